/*
 * Finds the assembly's concrete IBenchmark types by reflection and creates each through its
 * parameterless constructor, in ordinal order of type name.
 */
using System.Reflection;

namespace Bench.Harness;

public static class BenchmarkCatalog
{
    public static IEnumerable<IBenchmark> Discover() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!);
}
