using System.Globalization;

namespace Trainer.Desktop;

/// <summary>
/// Which frame is the run's last: the one <c>--frames</c> names, brought forward by a line "end &lt;n&gt;" read from
/// <paramref name="commands"/> (standard input under <c>--end-on-input</c>) to n frames after the one that sees it.
/// A script driving the window ends the run as soon as what it did is on screen, instead of waiting out a count.
/// </summary>
public sealed class RunLength
{
    public const string EndCommand = "end";

    int requestedFrames = -1;

    /// <summary>The last frame, once known; null runs until the window closes.</summary>
    public int? LastFrame { get; private set; }

    public RunLength(int? frames, TextReader? commands = null, TextWriter? errors = null)
    {
        LastFrame = frames;
        if (commands == null) return;
        new Thread(() => Listen(commands, errors ?? TextWriter.Null)) { IsBackground = true, Name = "end-on-input" }.Start();
    }

    /// <summary>Whether <paramref name="frame"/> is still to run; takes in an end request that arrived since the last call.</summary>
    public bool Runs(int frame)
    {
        var more = Interlocked.Exchange(ref requestedFrames, -1);
        if (more >= 0) LastFrame = Math.Min(LastFrame ?? int.MaxValue, frame + more);
        return LastFrame is not { } last || frame <= last;
    }

    public bool IsLast(int frame) => frame == LastFrame;

    void Listen(TextReader commands, TextWriter errors)
    {
        while (commands.ReadLine() is { } line)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words is [EndCommand, var count] && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                Interlocked.Exchange(ref requestedFrames, frames);
            else
                errors.WriteLine($"Ignored the input line \"{line}\": the trainer reads only \"{EndCommand} <frames>\".");
        }
    }
}
