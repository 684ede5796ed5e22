using Bench.Frame;
using Bench.Harness;

// A fresh process that measures one first frame for the first-frame benchmark.
if (args.Length > 0 && args[0] == FirstFrameBenchmark.ChildFlag) return FirstFrameBenchmark.RunChild();

// Runs every benchmark whose name contains the filter (all of them without one), one line of figures each.
var filter = args.Length > 0 ? args[0] : "";
var benchmarks = BenchmarkCatalog.Discover()
    .Where(b => b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    .ToList();
if (benchmarks.Count == 0)
{
    Console.Error.WriteLine($"no benchmark matches \"{filter}\"");
    return 1;
}
foreach (var benchmark in benchmarks)
{
    foreach (var figure in benchmark.Run())
        Console.WriteLine(figure);
}
return 0;
