/*
 * Starts the real trainer executable through TrainerProcess.Run and judges it from outside, by
 * exit code, console text and files left behind. The tests expect 0 for a normal end, 1 when a
 * requested picture could not be saved, 2 for bad arguments or unusable storage, and 3 when no
 * display can be reached. Tests that need files make a temporary folder, pass it as the config and
 * data location, and delete it in a finally block, so runs do not share settings.
 */
namespace Desktop.Tests;

public class DesktopAppTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Run_WithoutAReachableDisplay_ExplainsTheFixAndExitsWithoutASignal(string? display)
    {
        // The two cases cover no display name at all and a name nobody is expected to serve. The
        // Wayland variable is cleared as well, so that a desktop session on the test machine
        // cannot provide a window.
        var result = TrainerProcess.Run(["--frames", "1"], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        });
        // On Unix, .NET reports a process killed by a signal as 128 plus the signal number, so an
        // abort would show as 134 rather than 3.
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
        // Requested help belongs on standard output, whereas the usage text after a bad argument
        // is expected among the errors.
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
            // The failure must not leave a file that a script could take for a result.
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
            // A regular file used as a parent folder makes the write fail even for root, which a
            // read-only folder would not do.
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

    /// <summary>Puts something that is no plain file or folder where the trainer looks for one.</summary>
    static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "file":
                File.WriteAllText(path, "a file where a folder should be");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // Any kind other than "file" or "folder" ends up here and becomes a named pipe.
                // Waiting for mkfifo makes sure the pipe exists before the trainer starts.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
        }
    }

    [Theory]
    [InlineData("data", "file", "The data folder", "is a file, not a folder")]
    [InlineData("config", "file", "The config folder", "is a file, not a folder")]
    [InlineData("config/settings.json", "pipe", "The settings file", "is a named pipe, not a regular file")]
    [InlineData("config/settings.json", "folder", "The settings file", "is a folder, not a regular file")]
    public void Run_AStorageFolderOrSettingsFileOfTheWrongKind_StopsAtOnceNamingItWithExitCode2(string place, string kind, string what, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "config"));
            var path = Path.Combine(folder, place);
            // The config folder is created first so that settings.json has somewhere to lie; when
            // the folder itself is under test, it has to go again to free its name for the file.
            if (place == "config") Directory.Delete(path);
            Make(kind, path);
            // Opening a pipe with no writer normally blocks, so a trainer that read the settings
            // before checking their kind would hang here instead of exiting.
            var result = TrainerProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(folder, "data"),
                "--config-dir", Path.Combine(folder, "config")]);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains($"{what} \"{path}\" {reason}", result.Errors);
            // Lines of a .NET stack trace start with this text, so its absence shows that the user
            // gets a message and not an exception dump.
            Assert.DoesNotContain("   at ", result.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Positions in the reports count from zero: the object with the doubled "id" follows 7 and
    /// "Liver", so it is games[2].
    /// </summary>
    [Theory]
    [InlineData("""[ { "modules": [] } ]""", "Catalogue: catalogue.json: (file): the catalogue must be a JSON object")]
    [InlineData("""{ "modules": [ { "name": "M", "games": [ 7, "Liver", { "id": "x", "id": "y" } ] } ] }""",
        "Catalogue: catalogue.json: modules[0].games[2]: a JSON key appears twice")]
    public void Run_WithADamagedCatalogue_ReportsItAndRunsOn(string catalogue, string reported)
    {
        var folder = Directory.CreateTempSubdirectory("desktop-app-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "catalogue.json"), catalogue);
            // Linking the real generated content leaves the catalogue as the only damaged part.
            // The recursive delete at the end removes the link and not the folder it points to.
            Directory.CreateSymbolicLink(Path.Combine(content, "generated"), Path.Combine(Trainer.App.ContentLocator.Find(null)!, "generated"));
            var result = TrainerProcess.Run(["--headless", "--frames", "30", "--content-dir", content,
                "--config-dir", folder, "--data-dir", folder]);
            Assert.Equal(0, result.ExitCode);
            Assert.Contains(reported, result.Errors);
            Assert.DoesNotContain("   at ", result.Errors);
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
            // The JSON stops in the middle of a value, as after an interrupted write.
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"ints\": ");
            var result = TrainerProcess.Run(["--headless", "--scene", Trainer.Desktop.Demo.DemoScenes.Smoke, "--frames", "1",
                "--config-dir", folder, "--data-dir", folder]);
            Assert.Equal(0, result.ExitCode);
            // Exactly one renamed copy may exist, and the console must give its full path so that
            // the user can find the old settings.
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
