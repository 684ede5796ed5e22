/*
 * Opens a window, builds the render backend and the host, fills in the host's screen, audio, video
 * and link hooks, and then installs the app. Each pass of the loop steps the host once between
 * BeginFrame and EndFrame, until the host quits, the window is asked to close or the run length
 * ends. Shutdown follows a loop that ends normally, while the audio device is released even after
 * an exception.
 */
using Engine;
using Engine.Raylib;

namespace Trainer.Desktop;

/// <summary>Runs the trainer in a raylib window: real time, mouse and keyboard, GPU drawing, the sound card.</summary>
public static class WindowRun
{
    public const string Title = "Ultrasound Trainer";

    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        // The using declarations dispose in reverse order, host, backend, window, so the window
        // outlives what was built after it.
        using var window = RaylibWindow.Open(options.WindowWidth, options.WindowHeight, options.Fullscreen, Title);
        using var backend = new RaylibRenderBackend(message => Debug.Log(message));
        using var host = new Host(new RealClock(), new RaylibInputSource(), backend, window.Width, window.Height,
            options.ConfigDir, options.DataDir);
        host.context.screen.resolutionRequested += window.Resize;
        host.context.screen.dpi = window.Dpi;
        var audio = RaylibAudioDevice.Open(message => Debug.Log(message));
        host.context.audioDevice = audio;
        host.context.videoDecoderFactory = () => new FfmpegVideoDecoder();
        host.context.application.openUrlHandler = ApplicationState.SystemBrowser();
        var exitCode = ExitCode.Ok;
        try
        {
            DesktopApp.Install(host, options, output, errors);
            var length = options.RunLength(output, errors);
            for (var frame = 1; !host.isQuitting && !window.CloseRequested && length.Runs(frame); frame++)
            {
                window.BeginFrame();
                host.Step();
                (audio as RaylibAudioDevice)?.Update();
                if (length.IsLast(frame) && !DesktopApp.AtLastFrame(host, options)) exitCode = ExitCode.Failed;
                window.EndFrame();
            }
            host.Shutdown();
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
        return exitCode;
    }
}
