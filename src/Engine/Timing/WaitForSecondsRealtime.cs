namespace Engine;

/// <summary>Resumes the coroutine in the first frame at least this many unscaled seconds later.</summary>
public sealed class WaitForSecondsRealtime(float time) : YieldInstruction
{
    public readonly float waitTime = time;
}
