using System.Text.Json.Nodes;

namespace Backend.Storage;

/// <summary>
/// One JSON tree addressed by paths of keys ("Results/abc/OverallScore"; the empty path is the root). Every call is
/// one transaction: a reader sees a write whole or not at all, and an acknowledged write survives a crash. The
/// asynchronous forms serve the busy request paths, so hundreds of waiting requests hold no threads.
/// </summary>
public interface ITreeStorage : IDisposable
{
    /// <summary>The value at the path, or null when nothing is stored there.</summary>
    Task<JsonNode?> ReadAsync(string path);

    /// <summary>Replaces the subtree at each write's path (a null value removes it), all in one transaction.</summary>
    Task ApplyAsync(IReadOnlyList<TreeWrite> writes);

    /// <summary>Applies the writes (one transaction) only when nothing is stored at the path yet; false when something is.</summary>
    bool ApplyIfAbsent(string path, IReadOnlyList<TreeWrite> writes);

    /// <summary>
    /// Replaces the value at the path by what <paramref name="change"/> makes of the stored one (null removes it), in one
    /// transaction: no other write to the path comes between the read and the write. Returns the new value.
    /// </summary>
    JsonNode? Update(string path, Func<JsonNode?, JsonNode?> change);

    JsonNode? Read(string path);

    void Apply(IReadOnlyList<TreeWrite> writes);
}
