using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trainer.Content;

/// <summary>The JSON object of a manifest or tracker file: its single key "data" holds the body.</summary>
public sealed class DownloadInformationContainer
{
    public DownloadInformation? data;

    // Files, not HTML: digests keep their "+" and "/" as they are.
    static readonly JsonSerializerOptions options = new() { IncludeFields = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The container in <paramref name="json"/>, or null when the text is empty or not a manifest.</summary>
    public static DownloadInformationContainer? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var container = JsonSerializer.Deserialize<DownloadInformationContainer>(json, options);
            var body = container?.data;
            if (body is null || body.urls is null || body.fileNames is null || body.urls.Count != body.fileNames.Count
                || body.urls.Any(u => u is null) || body.fileNames.Any(n => n is null)) return null;
            return container;
        }
        catch (JsonException) { return null; }
    }

    public string ToJson() => JsonSerializer.Serialize(this, options);
}
