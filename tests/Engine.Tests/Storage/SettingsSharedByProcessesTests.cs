/*
 * Runs real SettingsWriter processes against one temporary settings file, then opens that file in
 * this process to see what they left. One test lets three writers count at the same time, the
 * other kills a writer in the middle of its saves. Both finish with a fresh store that must read
 * whole values and log nothing, in a folder holding just the settings file and its lock file.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>One settings file written by several processes (the SettingsWriter program beside the tests).</summary>
public class SettingsSharedByProcessesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("settings-processes-").FullName;
    readonly DebugLog log = new();

    public void Dispose() => Directory.Delete(folder, true);

    string FilePath => Path.Combine(folder, "settings.json");

    static Process StartWriter(params object[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll"));
        // The invariant culture gives numbers the same form whatever the locale of the machine.
        foreach (var arg in args) start.ArgumentList.Add(Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture)!);
        return Process.Start(start)!;
    }

    [Fact]
    public async Task ThreeProcessesCounting_LoseNoUpdate_AndMoveNothingAside()
    {
        const int times = 20;
        // ToList starts all three writers before the first wait; a lazy sequence would start each
        // one only after the one before it had ended.
        var writers = Enumerable.Range(1, 3).Select(id => StartWriter("count", FilePath, times, id)).ToList();
        foreach (var writer in writers)
        {
            // The error stream is read to its end before the wait, because a child blocked on a
            // full pipe would not exit.
            var errors = await writer.StandardError.ReadToEndAsync();
            await writer.WaitForExitAsync();
            Assert.True(writer.ExitCode == 0, errors);
            writer.Dispose();
        }

        var store = new SettingsStore(FilePath, log);
        // One lost update would leave the total below 3 * 20 = 60.
        Assert.Equal(3 * times, store.GetInt("started_game_count"));
        Assert.All(Enumerable.Range(1, 3), id => Assert.Equal(times, store.GetInt($"writer_{id}")));
        Assert.Empty(log.Entries);
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task WriterKilledWhileSaving_LeavesAFileThatLoadsWithOneWholeSave()
    {
        const int savesBeforeTheKill = 30;
        using (var writer = StartWriter("rewrite", FilePath))
        {
            for (var save = 1; save <= savesBeforeTheKill; save++)
                if (await writer.StandardOutput.ReadLineAsync() == null)
                    Assert.Fail($"the writer stopped early: {await writer.StandardError.ReadToEndAsync()}");
            writer.Kill();
            await writer.WaitForExitAsync();
        }

        var store = new SettingsStore(FilePath, log);
        var step = store.GetInt("step");
        Assert.True(step >= savesBeforeTheKill, $"step {step}");
        // The text ends in the step number, so a file mixing two saves would not match.
        Assert.Equal(new string('x', 20_000) + step, store.GetString("step_text"));
        Assert.Empty(log.Entries);

        // The next save also clears a temporary file the killed writer may have left.
        store.SetInt("after", 1);
        Assert.True(store.Save());
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }
}
