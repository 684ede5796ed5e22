namespace Backend.Lessons;

/// <summary>The names of what the hub sends to a lesson's devices; the trainer's lesson client listens for the same names.</summary>
public static class LessonMessages
{
    public const string SetCtData = "RpcSetCtData";
    public const string SetTissueActive = "RpcSetTissueActive";
    public const string DisableSlicing = "RpcDisableSlicing";
    public const string EnableSlicing = "RpcEnableSlicing";
    /// <summary>The full list of students, sent to the whole lesson whenever someone joins or leaves.</summary>
    public const string Roster = "Roster";
    /// <summary>The whole <see cref="LessonState"/>, sent when a returning host brings changes made while it was away.</summary>
    public const string State = "LessonState";
    public const string Ended = "LessonEnded";
    /// <summary>A student's probe pose (x, y, z, then the rotation's x, y, z, w), sent to the host only.</summary>
    public const string StudentProbe = "StudentProbe";
}
