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

    public void MoveTo(int x, int y) => Run("mousemove", x.ToString(), y.ToString());

    public void Press() => Run("mousedown", "1");

    public void Release() => Run("mouseup", "1");

    /// <summary>Press and release with a pause between, so the window sees them in different frames.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(100);
        Press();
        Thread.Sleep(80);
        Release();
    }

    /// <summary>Moves to the target in steps, pausing between them so they usually span frames.</summary>
    public void MoveInSteps(int fromX, int fromY, int toX, int toY, int steps)
    {
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
            Thread.Sleep(40);
        }
    }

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
}
