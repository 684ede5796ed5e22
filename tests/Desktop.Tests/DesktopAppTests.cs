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
}
