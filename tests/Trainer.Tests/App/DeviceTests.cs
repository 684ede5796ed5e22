using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Tests.App;

public class DeviceTests : IDisposable
{
    public void Dispose() => StartupObjects.fillCatalogue = null;

    [Theory]
    [InlineData(Device.Desktop, "Desktop")]
    [InlineData(Device.Phone, "Phone")]
    [InlineData(Device.Other, "Other")]
    public void SimulatorScreen_LabelsTheDeviceOfTheLaunch_AndKeepsTheBodyViewOn(Device device, string label)
    {
        TestCatalogue.Install();
        var folder = Path.Combine(Path.GetTempPath(), "device-" + Guid.NewGuid().ToString("N"));
        using var host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
        TrainerApplication.Install(host, new LaunchOptions
        {
            startScene = SceneNames.UltrasoundSimulator, device = device, gameId = "game-1", contentDir = Path.GetTempPath(),
        });
        host.Step(3);
        var manager = Engine.Object.FindObjectOfType<DeviceManager>()!;
        Assert.Equal(device, manager.device);
        Assert.Equal(label, manager.deviceLabel!.text);
        Assert.Equal(SceneNames.UltrasoundSimulator, SceneManager.GetActiveScene().name);
        Assert.True(Engine.Object.FindObjectOfType<Trainer.SceneControl.CameraController>()!.GetComponent<Camera>()!.enabled);
        Assert.Equal(device == Device.Desktop, Engine.Object.FindObjectOfType<DataRepository>()!.isDesktopApp);
    }
}
