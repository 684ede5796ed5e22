namespace AnatomyBuilder.Anatomy;

/// <summary>
/// What a sonographer must see in a view's rendered image. A structure is a tissue name, or several joined by
/// "|" that read as one organ (a kidney's cortex, pyramids and sinus). <paramref name="shows"/> must each be seen
/// outside any shadow; <paramref name="leftToRight"/> and <paramref name="nearToFar"/> give the screen order of
/// their centres; each pair in <paramref name="interfaces"/> must meet along the beam with a visible boundary
/// (a step in echo level or a bright line). Body-wall filler (fat, muscle, the tissue between organs) may cover
/// at most <paramref name="maxFillerShare"/> of what the image shows.
/// </summary>
public sealed record ViewExpectation(
    IReadOnlyList<string> shows,
    IReadOnlyList<string> leftToRight,
    IReadOnlyList<string> nearToFar,
    IReadOnlyList<(string near, string far)> interfaces,
    double maxFillerShare = ViewExpectation.DefaultMaxFillerShare)
{
    public const double DefaultMaxFillerShare = 0.55;
}
