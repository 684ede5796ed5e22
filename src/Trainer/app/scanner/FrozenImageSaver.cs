using System.Text.Json;
using Engine;

namespace Trainer.App.Scanner;

/// <summary>
/// Writes a frozen sonogram as a grey PNG (near edge at the top) to "Images/" in the data folder, with its
/// settings in a JSON file of the same name. Both files go through temporary names and are renamed only when
/// both are complete; a failure removes what was written and reports why.
/// </summary>
public static class FrozenImageSaver
{
    public const string FolderName = "Images";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>Path of the PNG written, or null with the message to show.</summary>
    public readonly record struct Result(string? pngPath, string message);

    public static Result Save(string dataFolder, byte[] fanImage, int width, int height, SavedImageSettings settings, DateTime utcNow)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        var stem = "sonogram-" + utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        settings.date = utcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        string? pngTemp = null, jsonTemp = null, png = null;
        try
        {
            Directory.CreateDirectory(folder);
            png = FreePath(folder, stem);
            var json = Path.ChangeExtension(png, ".json");
            pngTemp = png + ".tmp";
            jsonTemp = json + ".tmp";
            File.WriteAllBytes(pngTemp, EncodeGrey(fanImage, width, height));
            File.WriteAllText(jsonTemp, JsonSerializer.Serialize(settings, Json));
            File.Move(jsonTemp, json);
            jsonTemp = json;
            File.Move(pngTemp, png);
            return new Result(png, "Saved " + Path.GetFileName(png));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(pngTemp);
            Remove(jsonTemp);
            var reason = e is UnauthorizedAccessException ? "the folder cannot be written" : "the disk is full or the folder cannot be written";
            Debug.LogWarning($"Saving the frozen image to {folder} failed: {e.Message}");
            return new Result(null, $"Image not saved: {reason} ({folder}). The frozen image is kept.");
        }
    }

    static string FreePath(string folder, string stem)
    {
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path) || File.Exists(Path.ChangeExtension(path, ".json")); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    static byte[] EncodeGrey(byte[] fanImage, int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.R8, false);
        var pixels = texture.GetPixelData<Color32>(0);
        // Texture row 0 is the bottom of the PNG; the fan's row 0 (its near edge) goes to the top.
        for (var row = 0; row < height; row++)
        for (var column = 0; column < width; column++)
        {
            var g = fanImage[row * width + column];
            pixels[(height - 1 - row) * width + column] = new Color32(g, g, g, 255);
        }
        return texture.EncodeToPNG();
    }

    static void Remove(string? path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
