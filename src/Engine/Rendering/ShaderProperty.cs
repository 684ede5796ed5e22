/*
 * Stores a default of any property kind in one Vector4, so Shader can keep all its properties in
 * one table; the factories pair each type tag with its component layout.
 */
namespace Engine;

/// <summary>A property a shader declares, with the value a material reads until it sets its own.</summary>
public readonly record struct ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue)
{
    public static ShaderProperty Color(string name, Engine.Color defaultValue) =>
        new(name, ShaderPropertyType.Color, new Vector4(defaultValue.r, defaultValue.g, defaultValue.b, defaultValue.a));

    /// <summary>
    /// The scalar goes in x, as in Shader.SetGlobalFloat: 0.5 becomes (0.5, 0, 0, 0).
    /// </summary>
    public static ShaderProperty Float(string name, float defaultValue = 0f) =>
        new(name, ShaderPropertyType.Float, new Vector4(defaultValue, 0f, 0f, 0f));

    /// <summary>
    /// Stored as a float, so integers beyond 16,777,216 in magnitude may be rounded.
    /// </summary>
    public static ShaderProperty Int(string name, int defaultValue = 0) =>
        new(name, ShaderPropertyType.Int, new Vector4(defaultValue, 0f, 0f, 0f));

    public static ShaderProperty Vector(string name, Vector4 defaultValue = default) =>
        new(name, ShaderPropertyType.Vector, defaultValue);

    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyType.Texture, default);
}
