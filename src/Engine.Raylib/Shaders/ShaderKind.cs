namespace Engine.Raylib;

/// <summary>Which GPU program draws a shader name.</summary>
public enum ShaderKind
{
    Lit,
    Unlit,
    CrossSection,
}
