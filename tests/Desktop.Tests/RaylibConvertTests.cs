/*
 * Pins down the conversions between the engine's conventions and raylib's: matrix layout, colour
 * channels, texture regions, and the choice of shader program from a shader's name. The checks
 * work on plain values, and the texture is only a struct with a size, so no window is opened.
 */
using Engine;
using Engine.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop.Tests;

public class RaylibConvertTests
{
    [Fact]
    public void ToRaylib_Matrix_GoesInRowByRowSoTheTranslationIsRaylibsM12()
    {
        // Scale and translation use six different numbers, so a transposed or swapped element
        // shows up: the scale lands on the diagonal and the translation in the fourth column.
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.identity, new Vector3(4, 5, 6));
        var r = RaylibConvert.ToRaylib(m);
        Assert.Equal((4f, 0f, 0f, 1f), (r.M11, r.M12, r.M13, r.M14));
        Assert.Equal((0f, 5f, 0f, 2f), (r.M21, r.M22, r.M23, r.M24));
        Assert.Equal((0f, 0f, 6f, 3f), (r.M31, r.M32, r.M33, r.M34));
        Assert.Equal((0f, 0f, 0f, 1f), (r.M41, r.M42, r.M43, r.M44));
    }

    /// <summary>
    /// Channels are scaled by 255 and rounded: 0.5 gives 127.5 and so 128, 0.999 gives 254.7 and so
    /// 255, 0.001 gives 0.255 and so 0. Values outside 0 to 1 are clamped first or last with the
    /// same result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0.2f, 0, 128, 255, 51)]
    [InlineData(-1f, 2f, 0.999f, 0.001f, 0, 255, 255, 0)]
    public void ToRaylib_Color_RoundsAndClampsEachChannel(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var c = RaylibConvert.ToRaylib(new Color(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }

    [Fact]
    public void SourceRect_VUpRegion_ReadsUpwardsWithANegativeHeight()
    {
        // In pixels the region starts at 0.25 * 512 = 128, is 0.5 * 512 = 256 wide and 0.25 * 256
        // = 64 high, with the height negated.
        var texture = new RlTexture { Width = 512, Height = 256 };
        var source = UiPainter.SourceRect(texture, new Rect(0.25f, 0.5f, 0.5f, 0.25f));
        Assert.Equal((128f, 128f, 256f, -64f), (source.X, source.Y, source.Width, source.Height));
    }

    /// <summary>
    /// "CrossSection" matches with or without the space but not with a hyphen, and an unknown name
    /// falls back to Lit.
    /// </summary>
    [Theory]
    [InlineData("Standard", ShaderKind.Lit)]
    [InlineData("Transparent/Diffuse", ShaderKind.Lit)]
    [InlineData("Unlit/Texture", ShaderKind.Unlit)]
    [InlineData("Unlit/Color", ShaderKind.Unlit)]
    [InlineData("Trainer/Cross Section", ShaderKind.CrossSection)]
    [InlineData("Trainer/Cross Section Transparent", ShaderKind.CrossSection)]
    [InlineData("Custom/CrossSectionClip", ShaderKind.CrossSection)]
    [InlineData("cross-section fill", ShaderKind.Lit)]
    [InlineData("Something Else", ShaderKind.Lit)]
    public void Classify_ShaderName_PicksTheProgram(string name, ShaderKind expected) =>
        Assert.Equal(expected, ShaderLibrary.Classify(name));
}
