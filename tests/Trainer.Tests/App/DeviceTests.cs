/*
 * Launches the application on a headless host with chosen LaunchOptions and checks what the
 * simulator scene makes of them: the device and its label, the desktop flag, the scene for other
 * devices and the probe's starting pose. The tests install the catalogue, then the application,
 * then step frames before they look up components. Dispose clears the static hooks, which outlive
 * the host.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

public class DeviceTests : IDisposable
{
    public void Dispose()
    {
        // The hook is static, so a catalogue left here would carry over into later tests.
        StartupObjects.fillCatalogue = null;
        // The launch options are process-wide; later tests build rigs without a launch.
        Trainer.Simulation.SimulatorRig.startViewCode = null;
    }

    [Theory]
    [InlineData(Device.Desktop, "Desktop")]
    [InlineData(Device.Phone, "Phone")]
    public void SimulatorScreen_LabelsTheDeviceOfTheLaunch_AndKeepsTheBodyViewOn(Device device, string label)
    {
        TestCatalogue.Install();
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions
        {
            startScene = SceneNames.UltrasoundSimulator, device = device, gameId = "game-1", contentDir = Path.GetTempPath(),
        });
        host.Step(3);
        // Written as Engine.Object because Object alone would be ambiguous with System.Object
        // here.
        var manager = Engine.Object.FindObjectOfType<DeviceManager>()!;
        Assert.Equal(device, manager.device);
        Assert.Equal(label, manager.deviceLabel!.text);
        Assert.Equal(SceneNames.UltrasoundSimulator, SceneManager.GetActiveScene().name);
        Assert.True(Engine.Object.FindObjectOfType<Trainer.SceneControl.CameraController>()!.GetComponent<Camera>()!.enabled);
        // Desktop alone sets the flag; a phone keeps the same scene but counts as no desktop app.
        Assert.Equal(device == Device.Desktop, Engine.Object.FindObjectOfType<DataRepository>()!.isDesktopApp);
    }

    [Fact]
    public void SimulatorScreen_OnAHeadSet_LabelsItOther_HidesTheScreensAndLoadsTheMannequinRoom()
    {
        TestCatalogue.Install();
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions
        {
            startScene = SceneNames.UltrasoundSimulator, device = Device.Other, gameId = "game-1", contentDir = Path.GetTempPath(),
        });
        host.Step();
        // The manager is looked up and read after one frame, ahead of the scene change that is
        // checked two frames later.
        var manager = Engine.Object.FindObjectOfType<DeviceManager>()!;
        Assert.Equal(Device.Other, manager.device);
        Assert.Equal("Other", manager.deviceLabel!.text);
        host.Step(2);
        Assert.Equal(SceneNames.UltrasoundSimulatorVr, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LaunchViewCode_PutsTheProbeAtThatPoseOnTheFirstFrames()
    {
        TestCatalogue.Install();
        using var host = Host.CreateHeadless();
        // The pose goes through a view code and back, so the checks below compare within a
        // tolerance and not exactly.
        var pose = (position: new Vector3(20, 30, 100), rotation: Quaternion.Euler(0, 180, 15));
        TrainerApplication.Install(host, new LaunchOptions
        {
            startScene = SceneNames.UltrasoundSimulator, gameId = "game-1", contentDir = Path.GetTempPath(),
            viewCode = Trainer.Simulation.ViewCode.Create(pose.position, pose.rotation),
        });
        host.Step(3);
        var probe = Engine.Object.FindObjectOfType<Trainer.Simulation.UltrasoundProbe>()!.transform;
        Assert.True((probe.position - pose.position).magnitude < 0.01f, $"{probe.position}");
        // The angle between the rotations is compared, not their components, since q and -q stand
        // for the same rotation.
        Assert.True(Quaternion.Angle(pose.rotation, probe.rotation) < 0.01f);
    }
}
