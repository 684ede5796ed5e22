namespace Trainer.Case;

/// <summary>One problem found in a catalogue file, named by file and entry ("modules[2].games[0] 'Liver'").</summary>
public sealed record CatalogueError(string file, string entry, string message)
{
    public override string ToString() => $"{file}: {entry}: {message}";
}
