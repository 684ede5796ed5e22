namespace Engine;

/// <summary>Resumes the coroutine in the first frame at least this many scaled seconds later.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}
