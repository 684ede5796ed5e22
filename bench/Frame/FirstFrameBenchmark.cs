using System.Diagnostics;
using System.Globalization;
using Bench.Harness;
using Engine;
using Trainer.App;
using Trainer.Simulation;

namespace Bench.Frame;

/// <summary>
/// The first frame after a case loads, in a fresh process each time, JIT included: the simulator scene of the
/// sandbox on the generated torso, from the scene's first frame until the first sonogram stands on the sector,
/// against the next frame (warm). Each figure is the median of several child processes; the runtime's tiering
/// settings are compared too, each in its own processes.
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
        var (first, warm, triangles) = Children([]);
        yield return new Figure($"first frame after loading the torso ({triangles} triangles), fresh process, vs the next frame",
            first, warm, "ms");
        foreach (var (name, value) in new[] { ("DOTNET_TieredPGO", "0"), ("DOTNET_TieredCompilation", "0"), ("DOTNET_ReadyToRun", "0") })
        {
            var (setting, _, _) = Children([(name, value)]);
            yield return new Figure($"first frame with {name}={value} vs the defaults", setting, first, "ms");
        }
    }

    /// <summary>Runs the child measurement in fresh processes with extra environment variables; medians of its figures.</summary>
    private static (double firstMs, double warmMs, long triangles) Children((string name, string value)[] environment)
    {
        var firsts = new List<double>();
        var warms = new List<double>();
        long triangles = 0;
        for (var i = 0; i < Processes; i++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(FirstFrameBenchmark).Assembly.Location);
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
    /// The child: loads the sandbox's simulator scene, then steps frames until the first sonogram is formed and
    /// prints that time, the next frame's and the torso's triangle count ("first warm triangles").
    /// </summary>
    public static int RunChild()
    {
        var content = ContentLocator.Find(null);
        if (content == null) return 1;
        var folder = Path.Combine(Path.GetTempPath(), "first-frame-bench-" + Environment.ProcessId);
        try
        {
            using var host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
            TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = "sandbox", contentDir = content });
            var clock = Stopwatch.StartNew();
            UltrasoundSimulator? simulator = null;
            for (var frame = 0; frame < 10 && simulator?.ShownFrame == null; frame++)
            {
                host.Step();
                simulator ??= Engine.Object.FindObjectOfType<UltrasoundSimulator>();
            }
            var firstMs = clock.Elapsed.TotalMilliseconds;
            if (simulator?.ShownFrame == null) return 2;
            simulator.alwaysRecompute = true;
            clock.Restart();
            host.Step();
            var warmMs = clock.Elapsed.TotalMilliseconds;
            var triangles = simulator.ctData!.tissuesPrefab!.GetComponentsInChildren<Trainer.Case.TissueGeometry>(true)
                .Sum(t => (long)(t.fullMesh?.triangles.Length ?? 0) / 3);
            Console.WriteLine(FormattableString.Invariant($"{firstMs:F1} {warmMs:F1} {triangles}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
