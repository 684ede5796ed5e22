namespace Bench.Harness;

/// <summary>A benchmark measures its subject and a simple baseline in the same process and reports both.</summary>
public interface IBenchmark
{
    string Name { get; }

    IEnumerable<Figure> Run();
}
