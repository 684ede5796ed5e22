/*
 * Checks that a frozen image is saved as a PNG with a JSON settings file of the same name beside
 * it, in an Images folder under the given one. The successful saves compare pixels, settings and
 * file names; the failing ones put an obstacle in the way and check that the result carries a
 * message and that no partial output stays. Each test works in its own temporary folder, which
 * Dispose removes.
 */
using System.Text.Json;
using Engine;
using Trainer.App.Scanner;
using Trainer.Simulation;

namespace Trainer.Tests.Scanner;

public sealed class FrozenImageSaverTests : IDisposable
{
    /// <summary>
    /// Only a path so far: xUnit builds a new instance for each test, and the folder appears when
    /// the saver or the test makes it.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "frozen-image-tests-" + Guid.NewGuid().ToString("N"));
    static readonly ScanGeometry Geometry = new(90, 10, 160);
    /// <summary>
    /// A fixed time makes the file name predictable, and its UTC kind gives the saved date its
    /// final Z.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 24, 11, 30, 5, DateTimeKind.Utc);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    static byte[] Gradient(int width, int height)
    {
        var image = new byte[width * height];
        // Horizontal neighbours differ by 7 and vertical ones by 168 at width 24, both modulo 251,
        // so a mirrored or shifted copy does not match.
        for (var i = 0; i < image.Length; i++) image[i] = (byte)(i * 7 % 251);
        return image;
    }

    static SavedImageSettings Settings() => new()
    {
        gainDb = 6, tgcBandsDb = [0, 1, 2, 3, 4, -5], dynamicRangeDb = 50, frequencyMhz = 2.5f, depthMm = 120, game = "Sandbox",
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_WritesAPngOfTheFrozenPixelsAsShown_AndItsSettingsBesideIt(bool mirrored)
    {
        const int width = 24, height = 24;
        var image = Gradient(width, height);

        var result = FrozenImageSaver.Save(folder, image, width, height, Geometry, mirrored, Settings(), Now);

        Assert.Equal(Path.Combine(folder, "Images", "sonogram-20261224-113005.png"), result.pngPath);
        // The size is only a start: LoadImage gives the texture the size of the PNG.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(result.pngPath!)));
        // A 90° fan 160 mm deep from a 10 mm arc: 226 mm wide, 153 mm high.
        var shownHeight = (int)MathF.Round(width * (160 - 10 * MathF.Cos(MathF.PI / 4)) / (2 * 160 * MathF.Sin(MathF.PI / 4)));
        // The width stays and the height shrinks until pixels are square: 24 * 152.9 / 226.3 =
        // 16.2, so 16 rows.
        Assert.Equal((width, shownHeight), (texture.width, texture.height));
        var pixels = texture.GetPixels32();
        for (var row = 0; row < shownHeight; row++)
        for (var column = 0; column < width; column++)
        {
            // The nearest source row to the middle of each shown row: of 24 rows shown as 16, rows
            // 0, 1 and 2 come from 0, 2 and 3.
            var sourceRow = (int)((row + 0.5f) / shownHeight * height);
            var sourceColumn = mirrored ? width - 1 - column : column;
            // The frozen image starts with its top row, GetPixels32 with the bottom one, hence the
            // flipped row index.
            Assert.Equal(image[sourceRow * width + sourceColumn], pixels[(shownHeight - 1 - row) * width + column].r);
        }
        using var json = JsonDocument.Parse(File.ReadAllText(Path.ChangeExtension(result.pngPath!, ".json")));
        var root = json.RootElement;
        Assert.Equal(6, root.GetProperty("gainDb").GetSingle());
        Assert.Equal(-5, root.GetProperty("tgcBandsDb")[5].GetSingle());
        Assert.Equal(50, root.GetProperty("dynamicRangeDb").GetSingle());
        Assert.Equal(2.5f, root.GetProperty("frequencyMhz").GetSingle());
        Assert.Equal(120, root.GetProperty("depthMm").GetSingle());
        Assert.Equal("Sandbox", root.GetProperty("game").GetString());
        Assert.Equal("2026-12-24T11:30:05.0000000Z", root.GetProperty("date").GetString());
        // The fan's full width over the pixel columns: 226.27 / 24 = 9.43 mm.
        Assert.Equal(2 * Geometry.HalfWidthMm / width, root.GetProperty("pixelSizeMm").GetSingle(), 4);
    }

    [Fact]
    public void Save_TwiceInOneSecond_KeepsBothImages()
    {
        var first = FrozenImageSaver.Save(folder, Gradient(4, 4), 4, 4, Geometry, false, Settings(), Now);
        var second = FrozenImageSaver.Save(folder, Gradient(4, 4), 4, 4, Geometry, false, Settings(), Now);

        Assert.NotEqual(first.pngPath, second.pngPath);
        // Two PNGs and two settings files: the second save must find another name although its
        // time is the same.
        Assert.Equal(4, Directory.GetFiles(Path.Combine(folder, "Images")).Length);
    }

    [Fact]
    public void Save_IntoAFolderThatCannotBeMade_SaysSoAndWritesNothing()
    {
        Directory.CreateDirectory(folder);
        // A file where the images folder should be: nothing can be written under it.
        File.WriteAllText(Path.Combine(folder, "Images"), "in the way");

        var result = FrozenImageSaver.Save(folder, Gradient(4, 4), 4, 4, Geometry, false, Settings(), Now);

        Assert.Null(result.pngPath);
        Assert.StartsWith("Image not saved:", result.message);
        // The blocking file is the only entry, so no temporary file was left beside it either.
        Assert.Equal([Path.Combine(folder, "Images")], Directory.GetFileSystemEntries(folder));
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(folder, "Images")));
    }

    [Fact]
    public void Save_WhenTheImageCannotBeWritten_LeavesNoSettingsFileOrTemporaryBehind()
    {
        var images = Path.Combine(folder, "Images");
        Directory.CreateDirectory(images);
        // A folder under the PNG's own name: the last step (renaming the finished PNG) fails after the settings
        // file is in place, and that one must not stay alone.
        Directory.CreateDirectory(Path.Combine(images, "sonogram-20261224-113005.png"));

        var result = FrozenImageSaver.Save(folder, Gradient(4, 4), 4, 4, Geometry, false, Settings(), Now);

        Assert.Null(result.pngPath);
        Assert.Contains("The frozen image is kept", result.message);
        // GetFiles does not count folders, so the blocking one does not matter here, while a
        // leftover settings or temporary file would.
        Assert.Empty(Directory.GetFiles(images));
    }
}
