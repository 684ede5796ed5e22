using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// A private Xvfb server on a free display number, for smoke tests and window benchmarks on machines without
/// a display. Disposing it stops the server.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process server;

    /// <summary>The display name to put in DISPLAY, for example ":93".</summary>
    public string Display { get; }

    private VirtualScreen(Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public static bool IsInstalled() => FindOnPath("Xvfb") != null;

    /// <summary>
    /// Servers of this process start and stop one at a time: a server that is stopping frees its display number
    /// before its sockets, and one starting meanwhile on that number could lose its socket to the old one's exit.
    /// </summary>
    private static readonly object startStopLock = new();

    public static VirtualScreen Start(int width = 1280, int height = 720)
    {
        lock (startStopLock) return StartServer(width, height);
    }

    private static VirtualScreen StartServer(int width, int height)
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed (Debian package xvfb).");
        // -displayfd lets the server take the first free display number itself and write it to standard output:
        // choosing one here raced with other test runs starting servers at the same moment. -noreset keeps the
        // server from resetting whenever its last client leaves: a client connecting during that reset (a
        // trainer opening its window just after its own display check closed) is dropped, and its window fails
        // with "Failed to open display".
        var start = new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start)!;
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }
        var display = ":" + number;
        var waited = Stopwatch.StartNew();
        while (!process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (DisplayCheck.CanOpen(display)) return new VirtualScreen(process, display);
            Thread.Sleep(50);
        }
        if (!process.HasExited) process.Kill();
        process.Dispose();
        throw new InvalidOperationException($"Xvfb did not open its display {display}.");
    }

    /// <summary>Points this process's native DISPLAY (which raylib reads) at this screen.</summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (setenv("DISPLAY", Display, 1) != 0)
            throw new InvalidOperationException("DISPLAY could not be set for this process.");
    }

    public void Dispose()
    {
        lock (startStopLock) Stop();
    }

    private void Stop()
    {
        if (!server.HasExited)
        {
            // SIGTERM lets the server remove its lock file and socket, so the display number it frees is clean for
            // the next server that takes it; SIGKILL only when it does not stop.
            kill(server.Id, SigTerm);
            if (!server.WaitForExit(3000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        server.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    private const int SigTerm = 15;

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
