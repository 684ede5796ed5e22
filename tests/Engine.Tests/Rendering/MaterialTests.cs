/*
 * Checks Material, Shader and the material slots of MeshRenderer. Reading material or materials on
 * a renderer replaces the slot's shared material with a private copy, whereas the shared accessors
 * return the slots untouched; several tests depend on which is read first. Others cover property
 * storage, defaults taken from the shader, render queues, and shader lookup and registration.
 * Shaders are looked up through static calls that work against the current host, so a host must
 * exist before a material is made.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    static MeshRenderer NewRenderer(string name, Material material)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void Material_ReadOnRenderer_IsAnOwnCopyMadeOnce()
    {
        var shared = new Material(Shader.Find("Standard")!) { name = "skin", color = Color.red };
        var a = NewRenderer("a", shared);
        var b = NewRenderer("b", shared);

        // The first read clones the shared material, adds the name suffix and puts the clone in
        // the slot. That is why sharedMaterial on this renderer returns the clone afterwards,
        // while b still holds the original.
        var instance = a.material!;
        instance.color = Color.blue;

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.material);
        Assert.Same(instance, a.sharedMaterial);
        Assert.Equal("skin (Instance)", instance.name);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Materials_CopyEverySlotAndSharedMaterialsDoNot()
    {
        var first = new Material(Shader.Find("Standard")!);
        var second = new Material(Shader.Find("Unlit/Color")!);
        var renderer = NewRenderer("r", first);
        renderer.sharedMaterials = [first, second];

        // This check must come before materials is read, because that read swaps the slots for
        // copies.
        Assert.Equal(new[] { first, second }, renderer.sharedMaterials);
        var instances = renderer.materials;

        Assert.Equal(2, instances.Length);
        Assert.NotSame(first, instances[0]);
        Assert.NotSame(second, instances[1]);
        Assert.Same(second.shader, instances[1]!.shader);
        // The second read must return the copies already made; cloning again would lose changes
        // made through the first array.
        Assert.Equal(instances, renderer.materials);
    }

    [Fact]
    public void GetSharedMaterials_FillsTheListWithTheSlotsAsTheyAre()
    {
        var first = new Material(Shader.Find("Standard")!);
        var second = new Material(Shader.Find("Unlit/Color")!);
        var renderer = NewRenderer("r", first);
        renderer.sharedMaterials = [first, second];
        // Three entries go in and two are expected back, so the call has to replace the list's
        // contents, not append or overwrite only the first two.
        var list = new List<Material?> { second, second, second };

        renderer.GetSharedMaterials(list);
        Assert.Equal(new[] { first, second }, list);

        // Reading material instantiates slot 0 only, so slot 1 still holds the shared second
        // material.
        var instance = renderer.material;
        renderer.GetSharedMaterials(list);
        Assert.Equal(new[] { instance, second }, list);
    }

    [Fact]
    public void Instantiate_CopyGetsItsOwnInstanceOnAccess()
    {
        var original = NewRenderer("r", new Material(Shader.Find("Standard")!));
        var originalInstance = original.material!;

        var copy = Object.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;

        // The cloned renderer starts out pointing at the original's instance but does not count as
        // its owner, so its first read of material makes another copy. Otherwise, recolouring one
        // object would recolour both.
        Assert.Same(originalInstance, copy.sharedMaterial);
        Assert.NotSame(originalInstance, copy.material);
    }

    [Fact]
    public void PropertiesByNameAndId_AreTheSameStore()
    {
        var material = new Material(Shader.crossSectionFill);
        var classId = Shader.PropertyToID("_ClassId");

        // Written as an integer by name, then read below by id and also as the float 12, so the
        // value must be reachable by either key and either numeric type.
        material.SetInt("_ClassId", 12);
        material.SetVector(Shader.PropertyToID("_Plane"), new Vector4(1, 2, 3, 4));
        material.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));

        Assert.Equal(classId, Shader.PropertyToID("_ClassId"));
        Assert.NotEqual(classId, Shader.PropertyToID("_Color"));
        Assert.Equal(12, material.GetInt(classId));
        Assert.Equal(12f, material.GetFloat("_ClassId"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Plane"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), material.color);
    }

    [Fact]
    public void UnsetProperty_ReadsShaderDefaultOrZero_AndHasPropertyFollowsShader()
    {
        var material = new Material(Shader.Find("Standard")!);

        Assert.Equal(Color.white, material.color);
        Assert.Equal(0.5f, material.GetFloat("_Glossiness"));
        // Standard does not declare this property, so the read gives zero and HasProperty is
        // false, while declared properties give the shader's default.
        Assert.Equal(0f, material.GetFloat("_inverse"));
        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_inverse"));
        Assert.True(new Material(Shader.crossSectionFill).HasProperty(CrossSectionRasterizer.ClassIdProperty));
    }

    [Fact]
    public void CopyConstructor_CopiesValuesKeywordsAndQueueIndependently()
    {
        var source = new Material(Shader.Find("Transparent/Diffuse")!) { name = "m", renderQueue = 3100, mainTextureScale = new Vector2(2, 3) };
        source.SetFloat("_inverse", 1f);
        source.EnableKeyword("CLIP_PLANE");
        var texture = new Texture2D(2, 2);
        source.mainTexture = texture;

        var copy = new Material(source);
        // The source is changed after copying, so the copy passes only if it holds its own values
        // and keywords. The texture is different: both materials refer to the same object.
        source.SetFloat("_inverse", 0f);
        source.DisableKeyword("CLIP_PLANE");

        Assert.Equal("m", copy.name);
        Assert.Equal(1f, copy.GetFloat("_inverse"));
        Assert.True(copy.IsKeywordEnabled("CLIP_PLANE"));
        Assert.Equal(3100, copy.renderQueue);
        Assert.Same(texture, copy.mainTexture);
        Assert.Equal(new Vector2(2, 3), copy.mainTextureScale);
    }

    [Fact]
    public void RenderQueue_FollowsShaderUntilSet()
    {
        var material = new Material(Shader.Find("Standard")!);
        Assert.Equal(Shader.GeometryQueue, material.renderQueue);

        // No queue has been set on the material, so its value must change along with the shader.
        material.shader = Shader.Find("Transparent/Diffuse")!;
        Assert.Equal(Shader.TransparentQueue, material.renderQueue);

        material.renderQueue = 2500;
        Assert.Equal(2500, material.renderQueue);
        // Setting -1 removes the override of 2500 and brings back the current shader's queue.
        material.renderQueue = -1;
        Assert.Equal(Shader.TransparentQueue, material.renderQueue);
    }

    [Fact]
    public void ShaderFind_UnknownNameIsNullAndLogged_RegisteredNameIsFound()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.True(host.context.log.Contains("No/Such Shader", LogType.Warning));

        var registered = Shader.Register("Trainer/Sonogram", 3000, ShaderProperty.Float("_Gain", 0.5f));

        // Register must make the same shader object available to Find, not an equal copy.
        Assert.Same(registered, Shader.Find("Trainer/Sonogram"));
        Assert.Equal(0.5f, new Material(registered).GetFloat("_Gain"));
        Assert.NotNull(Shader.Find(Shader.CrossSectionFillName));
    }

    [Fact]
    public void RegisteredShaders_BelongToTheirContext()
    {
        Shader.Register("Trainer/Only Here", 2000);
        // The first host has to end before the next one starts, so that the lookup runs in a new
        // context. Dispose runs again after the test, so Host must accept being disposed twice.
        host.Dispose();

        using var next = Host.CreateHeadless();

        Assert.Null(Shader.Find("Trainer/Only Here"));
    }

    [Fact]
    public void GlobalKeywordsAndValues_AreReadBack()
    {
        Shader.EnableKeyword("CLIP_PLANE");
        Shader.SetGlobalVector("_PlaneNormal", new Vector4(0, 1, 0, 0));
        Shader.SetGlobalFloat("_PlaneOffset", 2.5f);

        Assert.True(Shader.IsKeywordEnabled("CLIP_PLANE"));
        Assert.Equal(new Vector4(0, 1, 0, 0), Shader.GetGlobalVector("_PlaneNormal"));
        Assert.Equal(2.5f, Shader.GetGlobalFloat("_PlaneOffset"));

        Shader.DisableKeyword("CLIP_PLANE");
        Assert.False(Shader.IsKeywordEnabled("CLIP_PLANE"));
    }
}
