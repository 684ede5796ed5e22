namespace Desktop.Tests;

/// <summary>Taps in the real window name the tissue under them, on the sonogram and on the body.</summary>
public sealed class SonogramTapWindowTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    readonly SimulatorWindow window = new(screen);

    // Where the test presses, in xdotool's pixels (y down the 1280 × 720 window); the sonogram's centre line is pressed
    // about 88 mm under the curved array's face, in the liver.
    static readonly (int x, int y) SonogramCentre = (960, 430), Chest = (300, 250);

    [XvfbFact]
    public void TapsOnTheSonogramsCentreLineAndOnTheChest_NameTheLiverAndTheSkin()
    {
        window.Run(run =>
        {
            run.Click(SonogramCentre);
            run.WaitFor("Liver" + Trainer.Simulation.Sonogram.SelectedLog);
            run.Click(Chest);
            run.WaitFor("Skin" + Trainer.Simulation.Sonogram.SelectedLog);
        });
    }

    public void Dispose() => window.Dispose();
}
