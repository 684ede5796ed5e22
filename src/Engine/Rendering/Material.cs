/*
 * Keeps the per-material values that override what a shader declares, stored by the integer ids
 * that Shader.PropertyToID gives for names. The overloads taking a name look up the id and end in
 * the overloads taking an id. Colours, floats and integers share one store of four-component
 * vectors, while textures and their scale and offset have stores of their own. Reads of vector
 * values try the material first and then the shader's default. Setters do not check that the
 * shader declares the property, so a value can be stored that HasProperty denies.
 */
namespace Engine;

/// <summary>
/// A shader plus named property values (colours, vectors, floats, integers, textures) and keywords.
/// A property the material has not set reads as its shader's default, or zero when the shader does not declare it;
/// <see cref="HasProperty(string)"/> answers whether the shader declares it, as in Unity.
/// </summary>
public class Material : Object
{
    /// <summary>
    /// Looked up once for the class, so the color and mainTexture shortcuts need no name lookup on
    /// each access.
    /// </summary>
    private static readonly int colorId = Shader.PropertyToID("_Color");
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// Never null: both constructors and the shader setter throw before a null could be stored, so
    /// reads use it unchecked.
    /// </summary>
    private Shader shaderValue;
    /// <summary>
    /// One entry per id whatever the type, so the last setter wins: SetFloat(id, 2) after SetColor
    /// on the same id leaves (2, 0, 0, 0).
    /// </summary>
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Texture?> textures = new();
    /// <summary>
    /// Each entry packs scale in x and y and offset in z and w; an id without an entry counts as
    /// scale 1, offset 0.
    /// </summary>
    private readonly Dictionary<int, Vector4> textureScaleOffsets = new();
    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive, and adding one twice has no further
    /// effect.
    /// </summary>
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private int customRenderQueue = -1;

    /// <summary>The renderer whose <see cref="Renderer.material"/> created this copy, if any.</summary>
    internal Renderer? instanceOwner;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        name = "";
    }

    /// <summary>A copy with the same shader, name, property values, keywords and render queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Taken over here because CopyPropertiesFromMaterial leaves the shader alone.
        // instanceOwner is not copied either, so the new material starts without an owner.
        shaderValue = source.shaderValue;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => shaderValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Stored values survive the switch, even those the new shader does not declare; unset
            // ones now read the new shader's defaults.
            shaderValue = value;
        }
    }

    public Color color
    {
        get => GetColor(colorId);
        set => SetColor(colorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(mainTexId);
        set => SetTexture(mainTexId, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(mainTexId);
        set => SetTextureOffset(mainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(mainTexId);
        set => SetTextureScale(mainTexId, value);
    }

    /// <summary>Draw order: lower queues draw first. -1 (the default) means the shader's queue.</summary>
    public int renderQueue
    {
        get => customRenderQueue >= 0 ? customRenderQueue : shaderValue.renderQueue;
        // Any negative value is stored as -1, so setting -5 restores the shader's queue, while 0
        // is a real override.
        set => customRenderQueue = value < 0 ? -1 : value;
    }

    public string[] shaderKeywords
    {
        // A fresh array, so editing it changes nothing here, and assigning it back survives the
        // Clear in the setter.
        get => keywords.ToArray();
        set
        {
            keywords.Clear();
            foreach (var keyword in value ?? []) keywords.Add(keyword);
        }
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int nameId) => shaderValue.Declares(nameId);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int nameId, Color value) => vectors[nameId] = new Vector4(value.r, value.g, value.b, value.a);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameId)
    {
        var v = GetVector(nameId);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int nameId, Vector4 value) => vectors[nameId] = value;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int nameId)
    {
        if (vectors.TryGetValue(nameId, out var value)) return value;
        // Reached only when the material has no value of its own; an undeclared colour therefore
        // reads as (0, 0, 0, 0), fully transparent black.
        return shaderValue.TryGetDefault(nameId, out var property) ? property.defaultValue : default;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int nameId, float value) => vectors[nameId] = new Vector4(value, 0f, 0f, 0f);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int nameId) => GetVector(nameId).x;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetInt(int nameId, int value) => SetFloat(nameId, value);

    public void SetInteger(string name, int value) => SetFloat(name, value);

    public void SetInteger(int nameId, int value) => SetFloat(nameId, value);

    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    /// <summary>
    /// Integers are stored as floats, exact for magnitudes up to 16,777,216. Rounding takes the
    /// nearest integer, with halves going to the even one: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public int GetInt(int nameId) => (int)MathF.Round(GetFloat(nameId));

    public int GetInteger(string name) => GetInt(name);

    public int GetInteger(int nameId) => GetInt(nameId);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int nameId, Texture? value) => textures[nameId] = value;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>
    /// Null both for an id never set and for one set to null; the shader's defaults are not
    /// consulted.
    /// </summary>
    public Texture? GetTexture(int nameId) => textures.GetValueOrDefault(nameId);

    public void SetTextureOffset(string name, Vector2 value) => SetTextureOffset(Shader.PropertyToID(name), value);

    public void SetTextureOffset(int nameId, Vector2 value)
    {
        // Reads the current pair first so that the scale is kept: offset (0.5, 0) on an untouched
        // texture stores (1, 1, 0.5, 0).
        var st = ScaleOffset(nameId);
        textureScaleOffsets[nameId] = new Vector4(st.x, st.y, value.x, value.y);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public Vector2 GetTextureOffset(int nameId)
    {
        var st = ScaleOffset(nameId);
        return new Vector2(st.z, st.w);
    }

    public void SetTextureScale(string name, Vector2 value) => SetTextureScale(Shader.PropertyToID(name), value);

    public void SetTextureScale(int nameId, Vector2 value)
    {
        var st = ScaleOffset(nameId);
        textureScaleOffsets[nameId] = new Vector4(value.x, value.y, st.z, st.w);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public Vector2 GetTextureScale(int nameId)
    {
        var st = ScaleOffset(nameId);
        return new Vector2(st.x, st.y);
    }

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Copies every property value, keyword and the render queue from another material (not its shader).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Without this check, copying a material onto itself would clear each store before reading
        // it and lose all values.
        if (ReferenceEquals(source, this)) return;
        vectors.Clear();
        foreach (var (id, value) in source.vectors) vectors[id] = value;
        textures.Clear();
        // Copies the reference only, so both materials use the same texture object.
        foreach (var (id, value) in source.textures) textures[id] = value;
        textureScaleOffsets.Clear();
        foreach (var (id, value) in source.textureScaleOffsets) textureScaleOffsets[id] = value;
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        customRenderQueue = source.customRenderQueue;
    }

    /// <summary>
    /// Goes through the copy constructor so that the clone gets its own dictionaries and keyword
    /// set, and later changes to one material do not reach the other.
    /// </summary>
    protected internal override Object CloneObject() => new Material(this);

    private Vector4 ScaleOffset(int nameId) => textureScaleOffsets.TryGetValue(nameId, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);
}
