namespace Engine;

/// <summary>
/// A named shader: the properties it declares (with defaults) and its render queue. The engine's built-in shaders
/// are always found by name; the application registers its own with <see cref="Register"/>. Drawing is the
/// backend's business, except "cross-section fill", which the engine draws on the CPU into render textures.
/// Global keywords and values (read by shaders such as the 3-D view's clip shader) live in the current context.
/// </summary>
public sealed class Shader : Object
{
    public const string CrossSectionFillName = "cross-section fill";

    /// <summary>Render queues: opaque geometry draws at 2000, transparent at 3000.</summary>
    public const int GeometryQueue = 2000, TransparentQueue = 3000;

    private static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    private static readonly Lock propertyIdLock = new();
    private static readonly Dictionary<string, Shader> builtIns = BuildBuiltIns();

    private readonly Dictionary<int, ShaderProperty> declared = new();
    private readonly ShaderProperty[] propertyList;

    private Shader(string name, int renderQueue, ShaderProperty[] properties)
    {
        this.name = name;
        this.renderQueue = renderQueue;
        propertyList = properties;
        foreach (var property in properties) declared[PropertyToID(property.name)] = property;
    }

    public int renderQueue { get; }

    public bool isSupported => true;

    /// <summary>The built-in shader that the engine's CPU rasteriser draws into render textures.</summary>
    public static Shader crossSectionFill => builtIns[CrossSectionFillName];

    public int GetPropertyCount() => propertyList.Length;

    public string GetPropertyName(int index) => propertyList[index].name;

    public ShaderPropertyType GetPropertyType(int index) => propertyList[index].type;

    public int FindPropertyIndex(string propertyName) => Array.FindIndex(propertyList, p => p.name == propertyName);

    internal bool Declares(int propertyId) => declared.ContainsKey(propertyId);

    internal bool TryGetDefault(int propertyId, out ShaderProperty property) => declared.TryGetValue(propertyId, out property);

    /// <summary>The shader of that name, or null (with a warning in the log) when none is known.</summary>
    public static Shader? Find(string name)
    {
        if (EngineContext.Current.rendering.registeredShaders.TryGetValue(name, out var registered)) return registered;
        if (builtIns.TryGetValue(name, out var builtIn)) return builtIn;
        Debug.LogWarning($"Shader.Find: no shader named \"{name}\"");
        return null;
    }

    /// <summary>Registers (or replaces) an application shader in the current context so that Find returns it.</summary>
    public static Shader Register(string name, int renderQueue, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, renderQueue, properties);
        EngineContext.Current.rendering.registeredShaders[name] = shader;
        return shader;
    }

    /// <summary>A process-wide id for a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (propertyIdLock)
        {
            if (!propertyIds.TryGetValue(name, out var id)) propertyIds[name] = id = propertyIds.Count + 1;
            return id;
        }
    }

    public static void EnableKeyword(string keyword) => Globals.keywords.Add(keyword);

    public static void DisableKeyword(string keyword) => Globals.keywords.Remove(keyword);

    public static bool IsKeywordEnabled(string keyword) => Globals.keywords.Contains(keyword);

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int nameId, float value) => Globals.vectors[nameId] = new Vector4(value, 0f, 0f, 0f);

    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);

    public static void SetGlobalVector(int nameId, Vector4 value) => Globals.vectors[nameId] = value;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.r, value.g, value.b, value.a));

    public static void SetGlobalTexture(string name, Texture? value) => Globals.textures[PropertyToID(name)] = value;

    public static float GetGlobalFloat(string name) => GetGlobalVector(name).x;

    public static int GetGlobalInt(string name) => (int)MathF.Round(GetGlobalFloat(name));

    public static Vector4 GetGlobalVector(string name) => Globals.vectors.GetValueOrDefault(PropertyToID(name));

    public static Vector4 GetGlobalVector(int nameId) => Globals.vectors.GetValueOrDefault(nameId);

    public static Color GetGlobalColor(string name)
    {
        var v = GetGlobalVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public static Texture? GetGlobalTexture(string name) => Globals.textures.GetValueOrDefault(PropertyToID(name));

    private static RenderingState Globals => EngineContext.Current.rendering;

    private static Dictionary<string, Shader> BuildBuiltIns()
    {
        var white = ShaderProperty.Color("_Color", Color.white);
        var mainTex = ShaderProperty.Texture("_MainTex");
        Shader[] shaders =
        [
            new("Standard", GeometryQueue, [white, mainTex, ShaderProperty.Float("_Glossiness", 0.5f),
                ShaderProperty.Float("_Metallic"), ShaderProperty.Float("_Mode"), ShaderProperty.Texture("_BumpMap"),
                ShaderProperty.Color("_EmissionColor", Color.black)]),
            new("Unlit/Texture", GeometryQueue, [mainTex]),
            new("Unlit/Color", GeometryQueue, [white]),
            new("Unlit/Transparent", TransparentQueue, [mainTex]),
            new("Transparent/Diffuse", TransparentQueue, [white, mainTex]),
            new("Sprites/Default", TransparentQueue, [white, mainTex]),
            new("UI/Default", TransparentQueue, [white, mainTex]),
            new(CrossSectionFillName, GeometryQueue, [white, ShaderProperty.Int(CrossSectionRasterizer.ClassIdProperty)]),
        ];
        return shaders.ToDictionary(s => s.name, StringComparer.Ordinal);
    }
}
