using Engine;

namespace Desktop.Tests;

/// <summary>The simulator screen's controls in the real window, checked on its pixels.</summary>
public sealed class SimulatorScreenWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    // Where the tests press, in xdotool's pixels (y down the 1280 × 720 window); the sonogram's centre line is pressed
    // about 88 mm under the curved array's face, in the liver.
    static readonly (int x, int y) FlipToggle = (1243, 36), SkinToggle = (68, 646), OptionsButton = (572, 646),
        SeeThroughCheckBox = (438, 384), CloseOptions = (640, 519), SonogramCentre = (960, 430), Chest = (300, 250);
    /// <summary>The 3-D half above the tool rail, in the screenshot's coordinates.</summary>
    static readonly Rect BodyView = new(0, 130, 640, 590);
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
        var flipped = window.Run(x => x.Click(FlipToggle.x, FlipToggle.y));
        int lit = flipped.Count(Fan, p => Brightness(p) > 90);
        Assert.True(lit > still.Count(Fan, p => Brightness(p) > 90) / 2, $"the flipped fan is dark ({lit} bright pixels)");
        double asMirror = Distance(ColumnBands(flipped, false), ColumnBands(still, true));
        double asBefore = Distance(ColumnBands(flipped, false), ColumnBands(still, false));
        Assert.True(asMirror < asBefore / 2, $"the flipped image is not the mirror of the first (mirror distance {asMirror:0}, unchanged distance {asBefore:0})");
    }

    static int Changed(Screenshot a, Screenshot b, Rect area)
    {
        var changed = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                Color32 p = a.At(x, y), q = b.At(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return changed;
    }

    [XvfbFact]
    public void SkinOffAndSeeThroughSkin_EachShowTheOrgansInsideTheBody()
    {
        var skin = window.Run(_ => { });
        var skinOff = window.Run(x => x.Click(SkinToggle.x, SkinToggle.y));
        var seeThrough = window.Run(x =>
        {
            x.Click(OptionsButton.x, OptionsButton.y);
            Thread.Sleep(300);
            x.Click(SeeThroughCheckBox.x, SeeThroughCheckBox.y);
            Thread.Sleep(300);
            x.Click(CloseOptions.x, CloseOptions.y);
        });
        // A quarter of the view's 295,000 pixels: the organs replace the skin over most of the trunk.
        Assert.True(Changed(skin, skinOff, BodyView) > 75_000, $"skin off changed only {Changed(skin, skinOff, BodyView)} pixels of the 3-D view");
        Assert.True(Changed(skin, seeThrough, BodyView) > 75_000, $"see-through skin changed only {Changed(skin, seeThrough, BodyView)} pixels of the 3-D view");
        // The lungs' pink shows through the see-through skin.
        Assert.True(seeThrough.Count(BodyView, p => p.r > 200 && p.g is > 130 and < 200 && p.b > 150) > 10_000, "the lungs show through the skin");
    }

    [XvfbFact]
    public void TapsOnTheSonogramsCentreLineAndOnTheChest_NameTheLiverAndTheSkin()
    {
        window.Run(x =>
        {
            x.Click(SonogramCentre.x, SonogramCentre.y);
            window.WaitFor("Liver" + Trainer.Simulation.Sonogram.SelectedLog);
            x.Click(Chest.x, Chest.y);
            window.WaitFor("Skin" + Trainer.Simulation.Sonogram.SelectedLog);
        });
    }

    public void Dispose() => window.Dispose();
}
