/*
 * Pins how command-line words become DesktopOptions and then the LaunchOptions the trainer reads,
 * without starting a trainer. The tests go through CommandLine.Parse, and some carry on through
 * ToLaunchOptions to check that values survive the second step. Bad input has to raise a
 * UsageException whose message names the problem. Only the sign-in test touches the disk, because
 * the password comes from a file.
 */
using Trainer.App;
using Trainer.Desktop;

namespace Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Parse_NoArguments_GivesDefaults()
    {
        var options = CommandLine.Parse([]);
        // Comparing two separate instances relies on DesktopOptions having value equality. The
        // literal checks below are still needed, since a changed default would alter both sides
        // here alike.
        Assert.Equal(new DesktopOptions(), options);
        Assert.Equal("Init", options.Scene);
        Assert.Equal((1280, 720), (options.WindowWidth, options.WindowHeight));
        Assert.Equal(Device.Desktop, options.Device);
        Assert.Null(options.Frames);
    }

    [Fact]
    public void Parse_EveryOption_IsTaken()
    {
        // The odd spellings are deliberate input: "Phone" and "b.PNG" show that device names and
        // the picture ending are accepted in capitals, and "042042" must keep its leading zero.
        // The frame count also satisfies the rule that saving a picture needs --frames.
        var options = CommandLine.Parse([
            "--scene", "Module Selector", "--game", "liver-1", "--device", "Phone", "--window", "800x600",
            "--fullscreen", "--frames", "12", "--end-on-input", "--screenshot", "out/a.png", "--save-sonogram", "b.PNG",
            "--view", "QUJD", "--headless", "--data-dir", "/tmp/d", "--config-dir", "/tmp/c", "--content-dir", "/tmp/k",
            "--broadcast", "042042",
        ]);
        // Comparing whole objects also catches a value stored under the wrong option, as well as
        // one that is dropped.
        Assert.Equal(new DesktopOptions
        {
            Scene = "Module Selector", GameId = "liver-1", Device = Device.Phone, WindowWidth = 800,
            WindowHeight = 600, Fullscreen = true, Frames = 12, EndOnInput = true, ScreenshotPath = "out/a.png",
            SaveSonogramPath = "b.PNG", ViewCode = "QUJD", Headless = true, DataDir = "/tmp/d", ConfigDir = "/tmp/c",
            ContentDir = "/tmp/k", BroadcastCode = "042042",
        }, options);
    }

    [Fact]
    public void ToLaunchOptions_CarriesWhatTheTrainerReads()
    {
        var launch = CommandLine.Parse(["--scene", "Lobby", "--game", "g", "--device", "headset", "--view", "V",
            "--frames", "3", "--screenshot", "s.png", "--save-sonogram", "u.png", "--data-dir", "d", "--config-dir", "c",
            "--content-dir", "k", "--broadcast", "123456"]).ToLaunchOptions();
        // The headset arrives as Device.Other, the value the launch options use for it.
        Assert.Equal(("Lobby", "g", Device.Other, "V", 3), (launch.startScene, launch.gameId, launch.device, launch.viewCode, launch.frames));
        Assert.Equal(("s.png", "u.png", "d", "c", "k"),
            (launch.screenshotPath, launch.saveSonogramPath, launch.dataDir, launch.configDir, launch.contentDir));
        Assert.Equal("123456", launch.broadcastPairingCode);
        // Without --frames the parsed option is null, and the launch options express that as 0;
        // this cannot clash with a request, because --frames 0 is rejected.
        Assert.Equal(0, CommandLine.Parse([]).ToLaunchOptions().frames);
        Assert.Null(CommandLine.Parse([]).ToLaunchOptions().broadcastPairingCode);
    }

    [Fact]
    public void Parse_PhoneAddressAndPort_ReachTheLaunchOptions_LoopbackByDefault()
    {
        var launch = CommandLine.Parse(["--phone-address", "0.0.0.0", "--phone-port", "8765"]).ToLaunchOptions();
        Assert.Equal(("0.0.0.0", 8765), (launch.phoneAddress, launch.phonePort));
        var plain = CommandLine.Parse([]).ToLaunchOptions();
        Assert.Equal(("127.0.0.1", 0), (plain.phoneAddress, plain.phonePort));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Parse_Help_SetsHelp(string arg) => Assert.True(CommandLine.Parse([arg]).Help);

    /// <summary>
    /// A case holds a whole command line, and its second string is the part of the message that
    /// must appear. Some cases meet one rule in order to reach another: "--frames 3 --screenshot
    /// shot.jpg" supplies the frame count so that only the file ending is wrong. A word such as
    /// --headless after --scene counts as the next option, not as the value, whereas -800x600 must
    /// be judged as a size.
    /// </summary>
    [Theory]
    [InlineData("--device=desktop", "Unknown argument")]
    [InlineData("--bogus", "Unknown argument")]
    [InlineData("--scene", "needs a value")]
    [InlineData("--scene --headless", "needs a value")]
    [InlineData("--device tablet", "phone, desktop or headset")]
    [InlineData("--window 800", "<width>x<height>")]
    [InlineData("--window 0x600", "<width>x<height>")]
    [InlineData("--window -800x600", "<width>x<height>")]
    [InlineData("--window 800x600x2", "<width>x<height>")]
    [InlineData("--window 99999x600", "<width>x<height>")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames 2.5", "at least 1")]
    [InlineData("--frames ten", "at least 1")]
    [InlineData("--frames 3 --screenshot shot.jpg", "ending in .png")]
    [InlineData("--screenshot shot.png", "give --frames")]
    [InlineData("--save-sonogram s.png", "give --frames")]
    [InlineData("--phone-address my-phone", "wants an IP address")]
    [InlineData("--phone-port 70000", "from 0 to 65535")]
    [InlineData("--sign-in t@example.org", "--sign-in and --password-file go together")]
    [InlineData("--password-file /nonexistent/password", "--sign-in and --password-file go together")]
    [InlineData("--sign-in t@example.org --password-file /nonexistent/password", "cannot be read")]
    [InlineData("--join-lesson", "--join-lesson needs a value")]
    [InlineData("--broadcast 12345", "6 digits")]
    [InlineData("--broadcast 12345x", "6 digits")]
    public void Parse_BadArguments_ThrowsUsageNamingTheProblem(string commandLine, string expected)
    {
        // Splitting at single spaces means that no case here can contain a value with a space in
        // it.
        var error = Assert.Throws<UsageException>(() => CommandLine.Parse(commandLine.Split(' ')));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Parse_SignInReadsThePasswordFromItsFile_AndJoinLessonCarriesTheCode()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The password is the first line only: its inner space and quotes must survive, while
            // the line break and what follows must not.
            File.WriteAllText(file, "pa ss \"word\"\nsecond line\n");
            var launch = CommandLine.Parse(["--sign-in", "t@example.org", "--password-file", file, "--join-lesson", "AB12CD"]).ToLaunchOptions();
            Assert.Equal(("t@example.org", "pa ss \"word\"", "AB12CD"), (launch.signInEmail, launch.signInPassword, launch.lessonCode));
            // The same path is reused with no content, so the file can be read and the error has
            // to come from its emptiness.
            File.WriteAllText(file, "");
            Assert.Contains("is empty", Assert.Throws<UsageException>(() => CommandLine.Parse(["--sign-in", "t@example.org", "--password-file", file])).Message);
        }
        finally { File.Delete(file); }
    }
}
