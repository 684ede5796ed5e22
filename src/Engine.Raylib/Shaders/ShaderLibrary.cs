using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The GPU programs behind the engine's shader names. Lit names ("Standard", "Legacy Shaders/Diffuse", the
/// transparent skin shaders) share one lit program; names starting "Unlit" use the unlit one; a name that
/// mentions "Cross Section" or "Clip" uses the plane-clipping program. Unknown names draw lit.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    private readonly GpuShader lit;
    private readonly GpuShader unlit;
    private readonly GpuShader crossSection;
    private readonly Dictionary<string, GpuShader> byName = [];

    public ShaderLibrary()
    {
        lit = new GpuShader(LoadShaderFromMemory(ShaderSources.Read("standard.vs"), ShaderSources.Read("standard.fs")), clipsByPlane: false);
        unlit = new GpuShader(LoadShaderFromMemory(ShaderSources.Read("unlit.vs"), ShaderSources.Read("unlit.fs")), clipsByPlane: false);
        crossSection = new GpuShader(LoadShaderFromMemory(ShaderSources.Read("crosssection.vs"), ShaderSources.Read("crosssection.fs")), clipsByPlane: true);
    }

    public GpuShader For(string? shaderName)
    {
        shaderName ??= "Standard";
        if (!byName.TryGetValue(shaderName, out var shader))
        {
            shader = Classify(shaderName) switch
            {
                ShaderKind.Unlit => unlit,
                ShaderKind.CrossSection => crossSection,
                _ => lit,
            };
            byName[shaderName] = shader;
        }
        return shader;
    }

    public static ShaderKind Classify(string shaderName)
    {
        if (shaderName.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase)) return ShaderKind.Unlit;
        if (shaderName.Contains("Cross Section", StringComparison.OrdinalIgnoreCase)
            || shaderName.Contains("CrossSection", StringComparison.OrdinalIgnoreCase)
            || shaderName.Contains("Clip", StringComparison.OrdinalIgnoreCase))
            return ShaderKind.CrossSection;
        return ShaderKind.Lit;
    }

    public void Dispose()
    {
        UnloadShader(lit.Shader);
        UnloadShader(unlit.Shader);
        UnloadShader(crossSection.Shader);
    }
}
