namespace Backend.Lessons;

/// <summary>
/// What a lesson shows right now, as its host last set it: the case, the tissues switched off, and slicing (off, or on
/// from the bottom or the top). A student who joins or reconnects receives it and shows the same.
/// </summary>
public sealed record LessonState(int ctDataIndex, string[] hiddenTissues, bool slicingEnabled, bool slicingPositive)
{
    public static readonly LessonState Start = new(0, [], false, false);
}
