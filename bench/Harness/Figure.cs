namespace Bench.Harness;

/// <summary>One measured figure beside its baseline, printed as "name: median unit, baseline median unit, ratio x".</summary>
public readonly record struct Figure(string Name, double Median, double BaselineMedian, string Unit)
{
    public double Ratio => BaselineMedian == 0 ? double.NaN : Median / BaselineMedian;

    public override string ToString() =>
        FormattableString.Invariant($"{Name}: {Median:G4} {Unit}, baseline {BaselineMedian:G4} {Unit}, ratio {Ratio:G3}");
}
