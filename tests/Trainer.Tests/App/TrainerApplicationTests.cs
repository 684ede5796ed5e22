using Engine;
using Trainer.App;

namespace Trainer.Tests.App;

public class TrainerApplicationTests
{
    [Fact]
    public void Install_LoadsInitWithPersistentStartupObject()
    {
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions { contentDir = Path.GetTempPath() });
        host.Step(2);
        Assert.Equal(SceneNames.Init, SceneManager.GetActiveScene().name);
        Assert.NotNull(Engine.Object.FindObjectOfType<StartupObject>());
    }

    [Fact]
    public void Install_UnknownStartScene_StartsAtInit()
    {
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions { startScene = "No Such Scene", contentDir = Path.GetTempPath() });
        host.Step(2);
        Assert.Equal(SceneNames.Init, SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData("desktop", Device.Desktop, true)]
    [InlineData("Phone", Device.Phone, true)]
    [InlineData("headset", Device.Other, true)]
    [InlineData("tablet", Device.Desktop, false)]
    public void TryParseDevice_MapsNames(string text, Device expected, bool ok)
    {
        Assert.Equal(ok, LaunchOptions.TryParseDevice(text, out var device));
        Assert.Equal(expected, device);
    }
}
