using Engine;

namespace Desktop.Tests;

/// <summary>The simulator screen's flip toggle in the real window: the sonogram is mirrored, checked on its pixels.</summary>
public sealed class SonogramFlipWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    /// <summary>Where the test presses, in xdotool's pixels (y down the 1280 × 720 window).</summary>
    static readonly (int x, int y) FlipToggle = (1243, 36);
    /// <summary>The fan on the sonogram half, in the screenshot's coordinates (y up); the half's centre line is x = 960.</summary>
    static readonly Rect Fan = new(700, 200, 520, 320);
    const int SonogramCentreX = 960;

    static int Brightness(Color32 c) => c.r + c.g + c.b;

    /// <summary>Mean brightness of the fan's columns in 20-pixel bands, optionally read mirrored about the half's centre line.</summary>
    static double[] ColumnBands(Screenshot shot, bool mirrored)
    {
        var bands = new double[(int)Fan.width / 20];
        for (var i = 0; i < bands.Length; i++)
        {
            long sum = 0;
            for (var x = (int)Fan.xMin + 20 * i; x < (int)Fan.xMin + 20 * (i + 1); x++)
                for (var y = (int)Fan.yMin; y < (int)Fan.yMax; y++)
                    sum += Brightness(shot.At(mirrored ? 2 * SonogramCentreX - x : x, y));
            bands[i] = sum / (20.0 * Fan.height);
        }
        return bands;
    }

    static double Distance(double[] a, double[] b) => a.Zip(b, (p, q) => Math.Abs(p - q)).Sum();

    [XvfbFact]
    public void Flip_MirrorsTheSonogramLeftRight_InsteadOfBlankingIt()
    {
        var still = window.Run(_ => { });
        var flipped = window.Run(run => run.Click(FlipToggle));
        int lit = flipped.Count(Fan, p => Brightness(p) > 90);
        Assert.True(lit > still.Count(Fan, p => Brightness(p) > 90) / 2, $"the flipped fan is dark ({lit} bright pixels)");
        double asMirror = Distance(ColumnBands(flipped, false), ColumnBands(still, true));
        double asBefore = Distance(ColumnBands(flipped, false), ColumnBands(still, false));
        Assert.True(asMirror < asBefore / 2, $"the flipped image is not the mirror of the first (mirror distance {asMirror:0}, unchanged distance {asBefore:0})");
    }

    public void Dispose() => window.Dispose();
}
