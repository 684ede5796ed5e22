/*
 * Shows that settings written as plain statics are kept per host: creating a host, or stepping it,
 * makes its values the ones that the statics read and write.
 */
using Engine;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Tests.App;

/// <summary>What the trainer shares between its objects belongs to one running host, not to the process.</summary>
public class PerHostStateTests
{
    [Fact]
    public void SharedSettings_OfOneHost_DoNotReachAnother()
    {
        using var first = Host.CreateHeadless();
        SlicerTissue.isRealistic = true;
        DeviceSettings.device = Device.Phone;
        SlicingPlane.Multiplier = 2f;
        PcViewCameraViewDirectionToProbe.RotateBody = true;

        // From here the statics belong to the second host and must show their defaults.
        using var second = Host.CreateHeadless();
        Assert.False(SlicerTissue.isRealistic);
        Assert.Equal(Device.Desktop, DeviceSettings.device);
        Assert.Equal(1f, SlicingPlane.Multiplier);
        Assert.False(PcViewCameraViewDirectionToProbe.RotateBody);
        Assert.Equal(-1, SlicerTissue.ColorShaderId);

        // Stepping the first host brings its values back, so they were set aside and not
        // overwritten.
        first.Step();
        Assert.True(SlicerTissue.isRealistic);
        Assert.Equal((Device.Phone, 2f, true), (DeviceSettings.device, SlicingPlane.Multiplier, PcViewCameraViewDirectionToProbe.RotateBody));
    }
}
