using System.Collections.Concurrent;
using System.Globalization;

namespace Trainer.Desktop;

/// <summary>
/// Which frame is the run's last: the one <c>--frames</c> names, brought forward by a line "end &lt;n&gt;" read from
/// <paramref name="commands"/> (standard input under <c>--end-on-input</c>) to n frames after the one that sees it.
/// A script driving the window ends the run as soon as what it did is on screen, instead of waiting out a count,
/// and times its presses by frames: "wait &lt;n&gt; &lt;tag&gt;" prints "waited &lt;tag&gt;" n frames after the one that sees it.
/// </summary>
public sealed class RunLength
{
    public const string EndCommand = "end";
    public const string WaitCommand = "wait";
    public const string WaitedLog = "waited ";

    int requestedFrames = -1;
    readonly ConcurrentQueue<(int frames, string tag)> requestedWaits = new();
    readonly List<(int frame, string tag)> waits = new();
    readonly TextWriter output;

    /// <summary>The last frame, once known; null runs until the window closes.</summary>
    public int? LastFrame { get; private set; }

    public RunLength(int? frames, TextReader? commands = null, TextWriter? errors = null, TextWriter? output = null)
    {
        LastFrame = frames;
        this.output = output ?? TextWriter.Null;
        if (commands == null) return;
        new Thread(() => Listen(commands, errors ?? TextWriter.Null)) { IsBackground = true, Name = "end-on-input" }.Start();
    }

    /// <summary>
    /// Whether <paramref name="frame"/> is still to run; takes in the requests that arrived since the last call
    /// and reports the waits that end with it.
    /// </summary>
    public bool Runs(int frame)
    {
        var more = Interlocked.Exchange(ref requestedFrames, -1);
        if (more >= 0) LastFrame = Math.Min(LastFrame ?? int.MaxValue, frame + more);
        while (requestedWaits.TryDequeue(out var wait)) waits.Add((frame + wait.frames, wait.tag));
        for (var i = waits.Count - 1; i >= 0; i--)
        {
            if (waits[i].frame > frame) continue;
            output.WriteLine(WaitedLog + waits[i].tag);
            waits.RemoveAt(i);
        }
        return LastFrame is not { } last || frame <= last;
    }

    public bool IsLast(int frame) => frame == LastFrame;

    void Listen(TextReader commands, TextWriter errors)
    {
        while (commands.ReadLine() is { } line)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words is [EndCommand, var count] && TryFrames(count, out var frames))
                Interlocked.Exchange(ref requestedFrames, frames);
            else if (words is [WaitCommand, var waitCount, var tag] && TryFrames(waitCount, out var waitFrames))
                requestedWaits.Enqueue((waitFrames, tag));
            else
                errors.WriteLine($"Ignored the input line \"{line}\": the trainer reads only \"{EndCommand} <frames>\" and \"{WaitCommand} <frames> <tag>\".");
        }
    }

    static bool TryFrames(string text, out int frames) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames);
}
