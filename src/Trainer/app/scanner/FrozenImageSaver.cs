using System.Text.Json;
using Engine;
using Trainer.Simulation;

namespace Trainer.App.Scanner;

/// <summary>
/// Writes a frozen sonogram as a grey PNG to "Images/" in the data folder, as the learner sees it (near edge at
/// the top, mirrored when the display is, at the fan's true aspect with square pixels), with its settings in a
/// JSON file of the same name. Both files go through temporary names and are renamed only when
/// both are complete; a failure removes what was written and reports why.
/// </summary>
public static class FrozenImageSaver
{
    public const string FolderName = "Images";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    /// <param name="fanImage">The B-mode fan image, <paramref name="width"/> × <paramref name="height"/>, row 0 at the near edge of the fan's bounding rectangle.</param>
    public static ImageSaveResult Save(string dataFolder, byte[] fanImage, int width, int height, ScanGeometry geometry, bool mirrored,
        SavedImageSettings settings, DateTime utcNow)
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
            settings.pixelSizeMm = 2 * geometry.HalfWidthMm / width;
            File.WriteAllBytes(pngTemp, EncodeGrey(fanImage, width, height, ShownHeight(geometry, width), mirrored));
            File.WriteAllText(jsonTemp, JsonSerializer.Serialize(settings, Json));
            File.Move(jsonTemp, json);
            jsonTemp = json;
            File.Move(pngTemp, png);
            return new ImageSaveResult(png, "Saved " + Path.GetFileName(png));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Remove(pngTemp);
            Remove(jsonTemp);
            var reason = e is UnauthorizedAccessException ? "the folder cannot be written" : "the disk is full or the folder cannot be written";
            Debug.LogWarning($"Saving the frozen image to {folder} failed: {e.Message}");
            return new ImageSaveResult(null, $"Image not saved: {reason} ({folder}). The frozen image is kept.");
        }
    }

    static string FreePath(string folder, string stem)
    {
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path) || File.Exists(Path.ChangeExtension(path, ".json")); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Rows of the saved image: the fan's bounding rectangle at its true aspect for the given width.</summary>
    static int ShownHeight(ScanGeometry geometry, int width) =>
        Math.Max(1, (int)MathF.Round(width * (geometry.rangeMaxMm - geometry.NearEdgeMm) / (2 * geometry.HalfWidthMm)));

    /// <summary>The fan-image pixel a pixel of the saved image shows (row 0 of both at the near edge).</summary>
    static int SourceIndex(int column, int row, int width, int height, int shownHeight, bool mirrored)
    {
        var sourceRow = Math.Min(height - 1, (int)((row + 0.5f) / shownHeight * height));
        return sourceRow * width + (mirrored ? width - 1 - column : column);
    }

    static byte[] EncodeGrey(byte[] fanImage, int width, int height, int shownHeight, bool mirrored)
    {
        var texture = new Texture2D(width, shownHeight, TextureFormat.R8, false);
        var pixels = texture.GetPixelData<Color32>(0);
        // Texture row 0 is the bottom of the PNG; the near edge goes to the top.
        for (var row = 0; row < shownHeight; row++)
        for (var column = 0; column < width; column++)
        {
            var g = fanImage[SourceIndex(column, row, width, height, shownHeight, mirrored)];
            pixels[(shownHeight - 1 - row) * width + column] = new Color32(g, g, g, 255);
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
