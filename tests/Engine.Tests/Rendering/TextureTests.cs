/*
 * Checks pixel access on Texture2D, copying to and from render textures, and sprite geometry on a
 * headless host. Most of the Texture2D cases start from Ramp, whose colours encode their own
 * coordinates, so a wrong texel shows up as a wrong number. The tests that need a rendered picture
 * cut a unit box with SliceRig on a 10 by 10 target and then read or blit that target.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class TextureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this host is made before
    /// the case runs and disposed after it.
    /// </summary>
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Red is ten times the column and green a hundred times the row: texel (3, 1) holds (30, 100).
    /// </summary>
    static Texture2D Ramp()
    {
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 100), 0, 255));
        return texture;
    }

    /// <summary>
    /// On the 4 by 2 ramp, Repeat takes x = 5 to 1 and x = -1 to 3, while Mirror takes x = 4 back
    /// to 3 and x = -1 to 0. MirrorOnce reflects y = -3 to 2 and then clamps it to row 1, and
    /// clamps x = 9 to column 3.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, 5, 3, 30, 100)]
    [InlineData(TextureWrapMode.Clamp, -2, -1, 0, 0)]
    [InlineData(TextureWrapMode.Repeat, 5, 3, 10, 100)]
    [InlineData(TextureWrapMode.Repeat, -1, -1, 30, 100)]
    [InlineData(TextureWrapMode.Mirror, 4, 2, 30, 100)]
    [InlineData(TextureWrapMode.Mirror, -1, 0, 0, 0)]
    [InlineData(TextureWrapMode.MirrorOnce, 9, -3, 30, 100)]
    public void GetPixel_OutsideTheTextureFollowsTheWrapMode(TextureWrapMode mode, int x, int y, byte red, byte green)
    {
        var texture = Ramp();
        texture.wrapMode = mode;

        var pixel = (Color32)texture.GetPixel(x, y);

        Assert.Equal((red, green), (pixel.r, pixel.g));
    }

    /// <summary>
    /// Channels a format does not store read back as fixed values: alpha as 255, green and blue of
    /// R8 as 0, and the colour of Alpha8 as white.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 10, 20, 30, 255)]
    [InlineData(TextureFormat.R8, 10, 0, 0, 255)]
    [InlineData(TextureFormat.Alpha8, 255, 255, 255, 40)]
    [InlineData(TextureFormat.RGBA32, 10, 20, 30, 40)]
    public void SetPixel_KeepsTheChannelsOfTheFormat(TextureFormat format, byte r, byte g, byte b, byte a)
    {
        var texture = new Texture2D(1, 1, format, false);

        texture.SetPixel(0, 0, new Color32(10, 20, 30, 40));

        Assert.Equal(new Color32(r, g, b, a), texture.GetPixels32()[0]);
    }

    [Fact]
    public void SetPixels_WrongSizeThrowsAndOutsideSetPixelIsIgnored()
    {
        var texture = Ramp();

        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[3]));
        // Four colours do match a 2 by 2 block, but starting at x = 3 it would reach column 4 of a
        // texture 4 wide.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(3, 0, 2, 2, new Color[4]));
        texture.SetPixel(10, 10, Color.white);

        // Comparing with a fresh ramp shows that neither the rejected calls nor the write at (10,
        // 10) changed a texel.
        Assert.Equal(Ramp().GetPixels32(), texture.GetPixels32());
    }

    [Fact]
    public void BlockReadsAndWrites_UseRowsFromTheBottom()
    {
        var texture = Ramp();

        // Row 1 is the upper of the two rows, so this reads reds 10 and 20 with green 100. The
        // write below goes to row 0, which is why its second colour is found at index 1.
        var block = texture.GetPixels(1, 1, 2, 1);
        texture.SetPixels32(0, 0, 2, 1, [new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)]);

        Assert.Equal([(Color)new Color32(10, 100, 0, 255), (Color)new Color32(20, 100, 0, 255)], block);
        Assert.Equal(new Color32(5, 6, 7, 8), texture.GetPixels32()[1]);
    }

    [Fact]
    public void Apply_RaisesUpdateCountAndUploads()
    {
        var texture = Ramp();
        // A frame runs before the counters are read, and only their differences are compared, so
        // earlier uploads do not matter.
        host.Step();
        var backend = (HeadlessRenderBackend)host.context.renderBackend!;
        var uploads = backend.uploadCount;
        var count = texture.updateCount;

        texture.Apply();

        Assert.Equal(count + 1, texture.updateCount);
        Assert.Equal(uploads + 1, backend.uploadCount);
    }

    [Fact]
    public void GetPixelData_IsTheLiveMemory()
    {
        var texture = new Texture2D(2, 1);

        texture.GetPixelData<Color32>(0)[1] = new Color32(9, 8, 7, 6);
        var bytes = texture.GetRawTextureData();

        Assert.Equal(new Color32(9, 8, 7, 6), (Color32)texture.GetPixel(1, 0));
        // Four bytes per texel in the order r, g, b, a; the first texel was never written and is
        // still zero.
        Assert.Equal([0, 0, 0, 0, 9, 8, 7, 6], bytes);
    }

    [Fact]
    public void GetPixelBilinear_InterpolatesBetweenTexelCentres()
    {
        var texture = Ramp();
        texture.wrapMode = TextureWrapMode.Clamp;

        // Halfway between the centres of texels 1 and 2 of the bottom row.
        var c = (Color32)texture.GetPixelBilinear(0.5f, 0.25f);

        // u = 0.5 gives 0.5 * 4 - 0.5 = 1.5, midway between reds 10 and 20; v = 0.25 gives 0.25 *
        // 2 - 0.5 = 0, exactly row 0 with green 0.
        Assert.Equal(15, c.r);
        Assert.Equal(0, c.g);
    }

    [Fact]
    public void ReadPixels_CopiesFromTheActiveRenderTexture()
    {
        var rig = new SliceRig(10);
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 1));
        rig.camera.Render();
        var image = new Texture2D(4, 4, TextureFormat.RGB24, false);

        // ReadPixels takes its source from this static property, so it is set back to null after
        // the read.
        RenderTexture.active = rig.target;
        image.ReadPixels(new Rect(1, 1, 4, 4), 0, 0);
        RenderTexture.active = null;

        // Source pixels 1..4: 1 is outside the section (black), 2..4 inside (red).
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)image.GetPixel(0, 0));
        // Source pixel 2 has its centre at -1 + 2.5 * 0.2 = -0.5, right on the box's edge, and
        // counts as inside.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)image.GetPixel(1, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)image.GetPixel(3, 3));
    }

    [Fact]
    public void ReadPixels_WithoutActiveTexture_LogsAndKeepsPixels()
    {
        var image = Ramp();

        image.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);

        Assert.Equal(Ramp().GetPixels32(), image.GetPixels32());
        Assert.True(host.context.log.Contains("ReadPixels", LogType.Warning));
    }

    [Fact]
    public void Blit_CopiesColoursAndClassesScaled()
    {
        var rig = new SliceRig(10);
        SliceRig.AddTissue(TestMeshes.Box(Vector3.one), SliceRig.Fill(Color.red, 4));
        rig.camera.Render();
        var copy = new RenderTexture(20, 20, 0);

        Graphics.Blit(rig.target, copy);

        // Doubling both sides turns one source pixel into a 2 by 2 block, hence four times the
        // count.
        Assert.Equal(4 * rig.Count(4), copy.GetClassBuffer().Count(c => c == 4));
        // Row 10, column 10 of the copy comes from source pixel (5, 5), well inside the box.
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetColorBuffer()[10 * 20 + 10]);
    }

    [Fact]
    public void Blit_FromTexture2DWithColourMaterial_TintsAndClearsClasses()
    {
        var source = new Texture2D(2, 2);
        source.SetPixels32([new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255)]);
        var dest = new RenderTexture(2, 2, 0);
        // Filled with a nonzero class first, so that the zeros found later must have been written
        // by the blit.
        Array.Fill(dest.GetClassBuffer(), (byte)9);
        var tint = new Material(Shader.Find("Unlit/Color")!) { color = new Color(1f, 0f, 0f, 1f) };

        Graphics.Blit(source, dest, tint);

        Assert.All(dest.GetColorBuffer(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.All(dest.GetClassBuffer(), c => Assert.Equal(0, c));
    }

    [Fact]
    public void RenderTexture_ReleaseDropsBuffersAndRecreatesThemCleared()
    {
        var texture = new RenderTexture(4, 4, 0);
        Assert.False(texture.IsCreated());
        // Asking for a buffer is what creates the texture; the 5 would show up again if Release
        // kept the old contents.
        texture.GetClassBuffer()[0] = 5;
        Assert.True(texture.IsCreated());

        texture.Release();

        Assert.False(texture.IsCreated());
        Assert.Equal(0, texture.GetClassId(0, 0));
        // A position outside the texture reads as class 0 instead of throwing.
        Assert.Equal(0, texture.GetClassId(-1, 0));
    }

    [Fact]
    public void SpriteCreate_PivotInPixelsAndBoundsInUnits()
    {
        var texture = new Texture2D(64, 32);

        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 32);

        Assert.Same(texture, sprite.texture);
        // The pivot goes in as a fraction and comes out in pixels: 0.5 * 64 = 32 and 0.5 * 32 =
        // 16. At 32 pixels per unit the size is 64 / 32 = 2 by 32 / 32 = 1, centred on the pivot.
        Assert.Equal(new Vector2(32, 16), sprite.pivot);
        Assert.Equal(new Vector3(2, 1, 0), sprite.bounds.size);
        Assert.Equal(Vector3.zero, sprite.bounds.center);
        // The rectangle would end at x = 10 + 64 = 74, beyond the width of 64.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(10, 0, 64, 32), Vector2.zero));
    }
}
