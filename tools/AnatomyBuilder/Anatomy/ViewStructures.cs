namespace AnatomyBuilder.Anatomy;

/// <summary>
/// What a view must show on its rendered sonogram, as the screen shows it: pairs of tissues the first of which lies
/// left of (nearer than) the second, by the centre of what each shows; blood or fluid spaces that
/// must look darker than the wall around them, and tissues that must lie between two others (the septum between
/// the ventricles). Every tissue named must show in at least <see cref="MinShare"/> of the sector.
/// </summary>
public sealed record ViewStructures(
    IReadOnlyList<(string left, string right)> leftOf,
    IReadOnlyList<(string near, string far)> nearerThan,
    IReadOnlyList<(string fluid, string wall)> darkerThan,
    IReadOnlyList<(string first, string middle, string second)> between)
{
    public const double MinShare = 0.01;

    /// <summary>Where a fluid borders its wall, at least <see cref="MinDarkerShare"/> of it must be darker than this share of the wall's grey.</summary>
    public const double MaxFluidToWallGrey = 0.6, MinDarkerShare = 0.6;

    public IEnumerable<string> Named => leftOf.SelectMany(p => new[] { p.left, p.right })
        .Concat(nearerThan.SelectMany(p => new[] { p.near, p.far })).Concat(darkerThan.SelectMany(d => new[] { d.fluid, d.wall }))
        .Concat(between.SelectMany(b => new[] { b.first, b.middle, b.second })).Distinct();
}
