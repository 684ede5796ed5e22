using Trainer.Case;
using Trainer.Simulation;
using static Trainer.Tests.Simulation.SliceFixture;

namespace Trainer.Tests.Simulation;

public class CometTailTests
{
    private static readonly ScanGeometry Geometry = new(90, 10, 160);

    /// <summary>
    /// A bone-class bar across the right half of the fan at 60 mm in liver: as thin as a needle's shaft it rings,
    /// a trail of echoes brighter than the tissue beside it; as thick as a bone it leaves a shadow.
    /// </summary>
    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(10f, false)]
    public void Synthesize_HardBar_RingsBehindOnlyWhenThin(float thicknessMm, bool rings)
    {
        var view = PaintPolar(Geometry, (angle, r) => angle > 5 && r > 60 && r < 60 + thicknessMm ? TissueAcoustics.Bone : Liver);
        var synth = Synthesize(view, Geometry, new BModeSettings { receiverNoiseAmplitude = 0 });
        var behindMm = 60 + thicknessMm + 0.5f;

        var near = Statistics(synth, Geometry, 190, 230, behindMm, behindMm + 4).mean;
        var far = Statistics(synth, Geometry, 190, 230, behindMm + 8, behindMm + 12).mean;
        var beside = Statistics(synth, Geometry, 26, 66, behindMm, behindMm + 4).mean;

        if (rings)
        {
            Assert.True(near > 3 * beside, $"tail {near} vs tissue beside {beside}");
            Assert.True(far < near / 2, $"the tail fades: {far} after {near}");
        }
        else Assert.True(near < beside / 5, $"shadow {near} vs tissue beside {beside}");
    }
}
