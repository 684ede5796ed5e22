namespace Bench.Harness;

/// <summary>One measured figure beside its baseline, printed as "name: median unit, baseline median unit, ratio x".</summary>
public readonly record struct Figure(string Name, double Median, double BaselineMedian, string Unit)
{
    /// <summary>Median over baseline; 1 when both are zero (nothing against nothing, as for bytes allocated), NaN over a zero baseline alone.</summary>
    public double Ratio => BaselineMedian != 0 ? Median / BaselineMedian : Median == 0 ? 1 : double.NaN;

    public override string ToString() =>
        FormattableString.Invariant($"{Name}: {Median:G4} {Unit}, baseline {BaselineMedian:G4} {Unit}, ratio {Ratio:G3}");
}
