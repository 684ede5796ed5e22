/*
 * Starts the trainer with `dotnet` from the folder the tests run in and hands its text streams to
 * the test. Start returns the live process, which the caller must dispose and whose redirected
 * output it has to read itself. Run builds on Start for runs that end on their own: it waits for
 * the exit and returns the exit code with everything printed.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built trainer executable as a child process and collects what it printed.</summary>
public static class TrainerProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Trainer.Desktop.dll");

    /// <summary>Starts the trainer; <paramref name="environment"/> values of null remove the variable.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppPath);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        int timeoutSeconds = 60)
    {
        using var process = Start(args, environment);
        // Both reads begin before the wait, because a child that fills a pipe nobody empties
        // blocks and would not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Disposing only releases the handle, so a hung trainer and its children have to be
            // killed here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The trainer did not exit within {timeoutSeconds} s.");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
