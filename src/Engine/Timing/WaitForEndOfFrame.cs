namespace Engine;

/// <summary>Resumes the coroutine after this frame's cameras and canvases have been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
