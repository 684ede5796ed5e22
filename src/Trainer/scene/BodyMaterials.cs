using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// The 3-D view's shaders and materials: the clipping shader that cuts tissues and skin along the probe plane
/// (its "_inverse" chooses the side kept) and the four skin materials (opaque or semi-transparent, cut or not).
/// </summary>
public static class BodyMaterials
{
    public const string CrossSectionShaderName = "Trainer/Cross Section";
    public const string CrossSectionTransparentShaderName = "Trainer/Cross Section Transparent";

    public static readonly Color SkinColor = new(0.86f, 0.70f, 0.60f, 1f);
    public const float SemiTransparentAlpha = 0.32f;
    /// <summary>Colour of the cut faces (the inside of a cut organ).</summary>
    public static readonly Color SectionColor = new(0.55f, 0.16f, 0.14f, 1f);

    /// <summary>Registers the clipping shaders in the current context.</summary>
    public static void RegisterShaders()
    {
        var properties = new[]
        {
            ShaderProperty.Color("_Color", Color.white), ShaderProperty.Float(ClippingPlane.InverseProperty, 1),
            ShaderProperty.Color("_SectionColor", SectionColor),
        };
        Shader.Register(CrossSectionShaderName, Shader.GeometryQueue, properties);
        Shader.Register(CrossSectionTransparentShaderName, Shader.TransparentQueue, properties);
    }

    /// <summary>Gives the visualizer its clipping shader, its fallback, and the four skin materials.</summary>
    public static void Assign(Visualizer visualizer)
    {
        var semi = new Color(SkinColor.r, SkinColor.g, SkinColor.b, SemiTransparentAlpha);
        visualizer.crossSectionShader = Shader.Find(CrossSectionShaderName);
        visualizer.NonCrossSectionShaderMaterialReference = new Material(Shader.Find("Standard")!) { name = "Tissue Reference" };
        visualizer.nonCrossSectionBodyOpaque = Make("Standard", "Skin", SkinColor);
        visualizer.nonCrossSectionBodySemiTransparent = Make("Transparent/Diffuse", "Skin Semi-Transparent", semi);
        visualizer.crossSectionBodyOpaque = Make(CrossSectionShaderName, "Skin Cut", SkinColor);
        visualizer.crossSectionBodySemiTransparent = Make(CrossSectionTransparentShaderName, "Skin Cut Semi-Transparent", semi);
    }

    static Material Make(string shader, string name, Color color) => new(Shader.Find(shader)!) { name = name, color = color };
}
