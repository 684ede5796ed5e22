/*
 * Steps a host on a fixed clock with scripted input until it quits or the run length ends, then
 * returns the exit code.
 */
using Engine;

namespace Trainer.Desktop;

/// <summary>Runs the trainer without a window: fixed 1/60 s frames, no OS input, the engine's headless renderer.</summary>
public static class HeadlessRun
{
    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        using var host = new Host(new FixedStepClock(), new ScriptedInputSource(), new HeadlessRenderBackend(), options.WindowWidth,
            options.WindowHeight, options.ConfigDir, options.DataDir);
        var exitCode = ExitCode.Ok;
        DesktopApp.Install(host, options, output, errors);
        var length = options.RunLength(output, errors);
        for (var frame = 1; !host.isQuitting && length.Runs(frame); frame++)
        {
            host.Step();
            // Checked after the step, so that frame's work is done. A host that quits on an
            // earlier frame skips the check and the run returns Ok.
            if (length.IsLast(frame) && !DesktopApp.AtLastFrame(host, options)) exitCode = ExitCode.Failed;
        }
        return exitCode;
    }
}
