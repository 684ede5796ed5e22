namespace Desktop.Tests;

public class DesktopAppTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Run_WithoutAReachableDisplay_ExplainsTheFixAndExitsWithoutASignal(string? display)
    {
        var result = TrainerProcess.Run(["--frames", "1"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        });
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("--headless", result.Errors);
        Assert.Contains("--xvfb", result.Errors);
    }

    [Fact]
    public void Run_BadArgument_PrintsUsageAndExitsWith2()
    {
        var result = TrainerProcess.Run(["--window", "big"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--window must be <width>x<height>", result.Errors);
        Assert.Contains("Usage: Trainer.Desktop", result.Errors);
    }

    [Fact]
    public void Run_Help_PrintsUsageAndExitsWith0()
    {
        var result = TrainerProcess.Run(["--help"]);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--screenshot <file.png>", result.Output);
    }

    [Fact]
    public void Run_SonogramAskedInASceneWithoutSimulator_SaysSoAndFails()
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            var sonogram = Path.Combine(folder, "sonogram.png");
            var result = TrainerProcess.Run(["--headless", "--scene", Trainer.Desktop.Demo.DemoScenes.Smoke, "--frames", "2",
                "--save-sonogram", sonogram, "--config-dir", folder, "--data-dir", folder]);
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("has no ultrasound simulator", result.Errors);
            Assert.False(File.Exists(sonogram));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Run_ScreenshotThatCannotBeWritten_Fails()
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            var blocked = Path.Combine(folder, "file");
            File.WriteAllText(blocked, "a file where a folder should be");
            var result = TrainerProcess.Run(["--headless", "--scene", Trainer.Desktop.Demo.DemoScenes.Smoke, "--frames", "1",
                "--screenshot", Path.Combine(blocked, "shot.png"), "--config-dir", folder, "--data-dir", folder]);
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("Screenshot not saved", result.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Run_DataFolderThatIsAFile_StopsWithTheReasonAndExitCode1()
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            var file = Path.Combine(folder, "data");
            File.WriteAllText(file, "a file where the data folder should be");
            var result = TrainerProcess.Run(["--headless", "--frames", "1", "--data-dir", file, "--config-dir", folder]);
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("The trainer stopped:", result.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Run_DamagedSettingsFile_IsMovedAsideAndSaidSoOnTheConsole()
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"ints\": ");
            var result = TrainerProcess.Run(["--headless", "--scene", Trainer.Desktop.Demo.DemoScenes.Smoke, "--frames", "1",
                "--config-dir", folder, "--data-dir", folder]);
            Assert.Equal(0, result.ExitCode);
            var aside = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
            Assert.Contains("is corrupt", result.Errors);
            Assert.Contains(aside, result.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
