namespace Trainer.Lessons;

/// <summary>
/// What a lesson shows, as its host set it: the case index, the tissues switched off ("Skin" for the body surface) and
/// slicing (off, or on from the bottom or, with <see cref="slicingPositive"/>, from the top). The lesson server keeps
/// it under the same field names and hands it to every student who joins or comes back.
/// </summary>
public sealed record LessonState(int ctDataIndex, string[] hiddenTissues, bool slicingEnabled, bool slicingPositive)
{
    public static readonly LessonState Start = new(0, [], false, false);

    public bool IsTissueActive(string tissueName) => !hiddenTissues.Contains(tissueName);

    public LessonState WithTissue(string tissueName, bool active) => this with
    {
        hiddenTissues = active ? hiddenTissues.Where(t => t != tissueName).ToArray() : hiddenTissues.Append(tissueName).Distinct().ToArray(),
    };
}
