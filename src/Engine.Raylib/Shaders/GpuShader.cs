using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A compiled GLSL program with its uniform locations looked up once per name.</summary>
public sealed class GpuShader(Raylib_cs.Shader shader, bool clipsByPlane)
{
    private readonly Dictionary<string, int> locations = [];

    public Raylib_cs.Shader Shader { get; } = shader;

    /// <summary>Draws with back faces and discards one side of the clipping plane.</summary>
    public bool ClipsByPlane { get; } = clipsByPlane;

    /// <summary>The uniform's location, or -1 when the program has no such uniform.</summary>
    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var location))
        {
            location = GetShaderLocation(Shader, uniform);
            locations[uniform] = location;
        }
        return location;
    }
}
