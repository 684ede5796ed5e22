using System.Text.Json.Serialization;

namespace Trainer.Content;

/// <summary>
/// The body of a manifest and of a tracker file: the content set's version and, in parallel, each file's address
/// and name. A manifest may also give each file's MD5 digest (standard Base64) in <see cref="md5"/>; trackers never
/// carry it.
/// </summary>
public sealed class DownloadInformation
{
    public float version;
    public List<string> urls = [];
    public List<string> fileNames = [];

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? md5;

    public DownloadInformation Copy() => new() { version = version, urls = [.. urls], fileNames = [.. fileNames], md5 = md5 is null ? null : [.. md5] };

    /// <summary>The digest the manifest gives file <paramref name="index"/>, or null when it gives none.</summary>
    public string? DigestOf(int index) => md5 is { } digests && index < digests.Count && digests[index].Length > 0 ? digests[index] : null;
}
