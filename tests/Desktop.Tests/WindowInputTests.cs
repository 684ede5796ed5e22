using System.Diagnostics;
using Trainer.Desktop.Demo;

namespace Desktop.Tests;

/// <summary>The real window driven with xdotool on a virtual X screen: the engine sees presses, drags, pinches, keys.</summary>
[Collection(AloneCollection.Name)]
public sealed class WindowInputTests(VirtualScreenFixture screen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("window-input-").FullName;
    private readonly List<string> lines = [];

    [XvfbFact]
    public void InputScene_DrivenByXdotool_SeesEveryGesture()
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        using var process = TrainerProcess.Start(["--scene", DemoScenes.Input, "--frames", "20000"], screen.Environment(folder));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        try
        {
            WaitFor("gesture: ready");
            var x = new Xdotool(screen.Display);
            // Raylib puts the 1280 × 720 window at the top-left of the 1280 × 720 screen: y up = 720 − y down.
            // Each step waits until the trainer saw the one before: frames can be slow on a busy software renderer,
            // and a press and release within one frame are not seen at all.
            x.MoveTo(300, 300);
            Thread.Sleep(100);
            x.Press();
            WaitFor("gesture: press finger 0 at (300, 420)");
            x.MoveInSteps(300, 300, 400, 350, steps: 5);
            x.Release();
            WaitFor("gesture: release finger 0 at (400, 370) after dragging (100, -50)");

            x.Run("mousemove", "640", "360");
            x.Wheel(up: true, notches: 2);
            WaitFor("gesture: pinch out from 200 to 242 px");
            Assert.Contains(Snapshot(), l => l.Contains("gesture: pinch begins at (640, 360)"));
            x.Wheel(up: false, notches: 3);
            WaitFor("gesture: pinch in from 200 to 150 px");

            var button = InputScene.ButtonRect;
            x.MoveTo((int)button.center.x, 720 - (int)button.center.y);
            Thread.Sleep(100);
            x.Press();
            WaitFor("gesture: press finger 0 at (120, 50)");
            x.Release();
            WaitFor("gesture: button clicked");

            x.Run("type", "ab");
            WaitFor("gesture: typed", until: () => Typed() == "ab");
            WaitFor("gesture: screen 1280x720");
            x.Run("search", "--name", "Ultrasound Trainer", "windowsize", "800", "600");
            WaitFor("gesture: screen 800x600");
            // Without a window manager the keyboard goes to the window under the pointer.
            x.Run("mousemove", "100", "100");
            x.Run("key", "F11");
            WaitFor("gesture: screen 1280x720 fullscreen");
            Thread.Sleep(500);
            x.Run("key", "F11");
            // Back in the 800 × 600 window; on a busy machine the size and the fullscreen flag can change in different
            // frames, so passing states such as "800x600 fullscreen" may be logged on the way.
            WaitFor("gesture: screen 800x600", until: () => Snapshot().Count(l => l.EndsWith("gesture: screen 800x600", StringComparison.Ordinal)) == 2);

            x.Run("key", "q");
            Assert.True(process.WaitForExit(10_000), "typing q did not quit the trainer");
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    private string[] Snapshot()
    {
        lock (lines) return lines.ToArray();
    }

    /// <summary>The typed text the trainer reported, in order ("typed" lines may each hold several characters).</summary>
    private string Typed() => string.Concat(Snapshot()
        .Select(l => l.IndexOf("gesture: typed \"", StringComparison.Ordinal) is var at and >= 0 ? l[(at + 16)..^1] : ""));

    private void WaitFor(string fragment, int timeoutMs = 10_000, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (Snapshot().Any(l => l.Contains(fragment)) && (until == null || until())) return;
            Thread.Sleep(20);
        }
        Assert.Fail($"never saw \"{fragment}\"; the trainer printed:\n{string.Join('\n', Snapshot())}");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
