using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Bench.Harness;
using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.Simulation;

namespace Bench.Frame;

/// <summary>
/// The first frame after a case loads, in a fresh process each time: the simulator built for a game on the
/// generated torso (loaded before the clock starts), from its first frame until the first sonogram stands on the
/// sector, against the next frame (warm). The headline figure is this program published as the trainer ships
/// (compiled ahead of time); the JIT-only build and the runtime's tiering settings are compared with it. Each
/// figure is the median of several child processes.
/// </summary>
public sealed class FirstFrameBenchmark : IBenchmark
{
    /// <summary>The command-line flag that makes the benchmark program a measuring child.</summary>
    public const string ChildFlag = "--first-frame-child";
    private const int Processes = 5;

    public string Name => "FirstFrame";

    public IEnumerable<Figure> Run()
    {
        var content = ContentLocator.Find(null);
        if (content == null) yield break;
        var self = typeof(FirstFrameBenchmark).Assembly.Location;
        var (jitOnly, _, _) = Children(self, []);
        foreach (var (name, value) in new[] { ("DOTNET_TieredPGO", "0"), ("DOTNET_TieredCompilation", "0") })
        {
            var (setting, _, _) = Children(self, [(name, value)]);
            yield return new Figure($"first frame, JIT only, with {name}={value} vs the defaults", setting, jitOnly, "ms");
        }
        var published = Publish();
        if (published == null) yield break;
        try
        {
            var (first, warm, triangles) = Children(Path.Combine(published, Path.GetFileName(self)), []);
            yield return new Figure($"first frame after loading the torso ({triangles} triangles), fresh process, published as scripts/run.sh ships it, vs the next frame",
                first, warm, "ms");
            yield return new Figure("first frame published (assemblies compiled ahead, ReadyToRun) vs JIT only", first, jitOnly, "ms");
        }
        finally
        {
            try { Directory.Delete(published, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// This program published into a temporary folder (beside the repository, where the content is found) as
    /// scripts/run.sh publishes the trainer: for this machine's runtime, with the project's ReadyToRun settings
    /// (ReadyToRun.props); null, with the reason on the error stream, when that fails.
    /// </summary>
    private static string? Publish()
    {
        var project = new DirectoryInfo(AppContext.BaseDirectory);
        while (project != null && !File.Exists(Path.Combine(project.FullName, "Bench.csproj"))) project = project.Parent;
        if (project == null) return null;
        var output = Path.Combine(project.Parent!.FullName, "bench", "obj", "first-frame-ready-to-run");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "publish", Path.Combine(project.FullName, "Bench.csproj"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
                     "-o", output, "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(arg);
        using var publish = Process.Start(start)!;
        var log = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEnd();
        publish.WaitForExit();
        if (publish.ExitCode == 0) return output;
        Console.Error.WriteLine($"publish failed: {log.Result}{errors}");
        return null;
    }

    /// <summary>Runs the child measurement of a program in fresh processes with extra environment variables; medians of its figures.</summary>
    private static (double firstMs, double warmMs, long triangles) Children(string program, (string name, string value)[] environment)
    {
        var firsts = new List<double>();
        var warms = new List<double>();
        long triangles = 0;
        for (var i = 0; i < Processes; i++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(program);
            start.ArgumentList.Add(ChildFlag);
            foreach (var (name, value) in environment) start.Environment[name] = value;
            using var child = Process.Start(start)!;
            var output = child.StandardOutput.ReadToEnd().Trim().Split(' ');
            child.WaitForExit();
            if (child.ExitCode != 0 || output.Length != 3) throw new InvalidOperationException("the first-frame child failed: " + string.Join(' ', output));
            firsts.Add(double.Parse(output[0], CultureInfo.InvariantCulture));
            warms.Add(double.Parse(output[1], CultureInfo.InvariantCulture));
            triangles = long.Parse(output[2], CultureInfo.InvariantCulture);
        }
        return (Median(firsts), Median(warms), triangles);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// The child: loads the torso case (with what loading leaves to the background), then builds the simulator
    /// for a game on it with the probe on the liver view and steps frames until the first sonogram is formed;
    /// prints that time, the next frame's and the case's triangle count ("first warm triangles"). With
    /// FIRST_FRAME_DETAIL=1 it also tells, on the error stream, the load time and the JIT's share of the first frame.
    /// </summary>
    public static int RunChild()
    {
        var content = ContentLocator.Find(null);
        if (content == null) return 1;
        using var host = Host.CreateHeadless();
        var clock = Stopwatch.StartNew();
        var ctData = CaseLoader.Load(Path.Combine(content, ContentLocator.GeneratedFolder, "adult-torso.case.json"));
        // Loading includes the work it leaves to the background (collision trees, the motion model): the trainer's
        // catalogue loads its cases at start-up, well before a game opens on one.
        ctData.preparation?.Wait();
        var loadMs = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var jitBefore = JitInfo.GetCompilationTime();
        var methodsBefore = JitInfo.GetCompiledMethodCount();
        var rig = SimulatorRig.Build(RulelessGame.For(ctData, TransducerType.Curved));
        var view = ctData.bookmarks!.transform.Find("Liver")!;
        rig.probe.transform.SetPositionAndRotation(view.position, view.rotation);
        for (var frame = 0; frame < 10 && rig.simulator.ShownFrame == null; frame++) host.Step();
        var firstMs = clock.Elapsed.TotalMilliseconds;
        if (rig.simulator.ShownFrame == null) return 2;
        var jitMs = (JitInfo.GetCompilationTime() - jitBefore).TotalMilliseconds;
        var methods = JitInfo.GetCompiledMethodCount() - methodsBefore;
        rig.simulator.alwaysRecompute = true;
        clock.Restart();
        host.Step();
        var warmMs = clock.Elapsed.TotalMilliseconds;
        var triangles = ctData.tissuesPrefab!.GetComponentsInChildren<TissueGeometry>(true).Sum(t => (long)(t.fullMesh?.triangles.Length ?? 0) / 3);
        if (Environment.GetEnvironmentVariable("FIRST_FRAME_DETAIL") == "1")
            Console.Error.WriteLine(FormattableString.Invariant($"load {loadMs:F0} ms; first frame {firstMs:F0} ms, JIT {jitMs:F0} ms over {methods} methods"));
        Console.WriteLine(FormattableString.Invariant($"{firstMs:F1} {warmMs:F1} {triangles}"));
        return 0;
    }
}
