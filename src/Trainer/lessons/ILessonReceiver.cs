namespace Trainer.Lessons;

/// <summary>What a device does with the lesson's messages; <see cref="LessonLink"/> calls it on the frame loop.</summary>
public interface ILessonReceiver
{
    void ReceiveSetCtData(int index);
    void ReceiveTissueActive(string tissueName, bool active);
    void ReceiveDisableSlicing();
    void ReceiveEnableSlicing(bool positiveDirection);
    /// <summary>The whole state: on joining, after a reconnection, or when the host comes back with changes.</summary>
    void ReceiveState(LessonState state);
    void ReceiveRoster(IReadOnlyList<LessonStudent> students);
    void ReceiveEnded();
    /// <summary>Host only: where a student's probe is (x, y, z, then the rotation's x, y, z, w, in world space).</summary>
    void ReceiveStudentProbe(string studentId, float[] pose);
}
