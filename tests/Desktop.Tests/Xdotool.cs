using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Drives the pointer and keyboard of an X display, as a user would (Debian package xdotool).</summary>
public sealed class Xdotool(string display)
{
    public static bool IsInstalled() => File.Exists("/usr/bin/xdotool");

    public void Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors}");
    }

    /// <summary>Presses, moves in steps and releases the left button, with pauses so every step spans frames.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 5)
    {
        Run("mousemove", fromX.ToString(), fromY.ToString());
        Pause();
        Run("mousedown", "1");
        Pause();
        for (var i = 1; i <= steps; i++)
        {
            Run("mousemove", (fromX + (toX - fromX) * i / steps).ToString(), (fromY + (toY - fromY) * i / steps).ToString());
            Pause();
        }
        Run("mouseup", "1");
        Pause();
    }

    public void Click(int x, int y) => Drag(x, y, x, y, steps: 0);

    /// <summary>Turns the wheel one notch at a time: button 4 is up (away from the user), 5 is down.</summary>
    public void Wheel(bool up, int notches)
    {
        for (var i = 0; i < notches; i++)
        {
            Run("click", up ? "4" : "5");
            Thread.Sleep(30);
        }
        Thread.Sleep(300);
    }

    private static void Pause() => Thread.Sleep(80);
}
