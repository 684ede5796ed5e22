using System.Reflection;

namespace Engine.Raylib;

/// <summary>The GLSL 330 sources shipped inside this assembly (the files beside this one).</summary>
public static class ShaderSources
{
    public static string Read(string fileName)
    {
        var assembly = typeof(ShaderSources).Assembly;
        using var stream = assembly.GetManifestResourceStream("Engine.Raylib.Shaders." + fileName)
            ?? throw new FileNotFoundException($"The shader source \"{fileName}\" is not embedded.", fileName);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
