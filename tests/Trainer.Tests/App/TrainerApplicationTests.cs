/*
 * Installs the trainer on a headless host, steps a few frames, then checks the active scene, the
 * log and the parsing of device names. Each host test makes its own host, and stepping comes after
 * the install because the checks read what the first two frames produced. The temp folder serves
 * as content directory, so no prepared content is needed.
 */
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
    public void StartupLog_NamesTheApplicationAndItsRelease_AndScenesLogNothingPerFrame()
    {
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions { contentDir = Path.GetTempPath() });
        host.Step(2);
        var lines = host.context.log.Entries.Select(e => e.message).ToList();
        Assert.Contains("Identifier: " + TrainerApplication.Identifier, lines);
        Assert.Contains(lines, l => l.StartsWith("Version: 0.1.0", StringComparison.Ordinal));
        // A line ending in a colon would be a label whose value came out blank.
        Assert.DoesNotContain(lines, l => l.TrimEnd().EndsWith(':'));
        // Counted once start-up has logged its lines, so the next 120 frames must add none.
        int before = host.context.log.Entries.Count;
        host.Step(120);
        Assert.Equal(before, host.context.log.Entries.Count);
    }

    [Fact]
    public void Install_UnknownStartScene_StartsAtInit()
    {
        using var host = Host.CreateHeadless();
        TrainerApplication.Install(host, new LaunchOptions { startScene = "No Such Scene", contentDir = Path.GetTempPath() });
        host.Step(2);
        Assert.Equal(SceneNames.Init, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Case is ignored, and a refused name such as "tablet" returns false yet still leaves Desktop
    /// in the out parameter.
    /// </summary>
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
