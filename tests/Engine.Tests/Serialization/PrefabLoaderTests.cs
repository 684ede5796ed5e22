using CsCheck;
using Engine;

namespace Engine.Tests.Serialization;

public enum PrefabTestKind { Plain, Special }

/// <summary>
/// A plain class, not a component, filled from a nested JSON object.
/// </summary>
public sealed class PrefabTestSettings
{
    public int count;
    public string label = "";
}

public sealed class PrefabTestComponent : MonoBehaviour
{
    public float speedMmPerSecond;
    public int count;
    public bool flag;
    public string title = "";
    public PrefabTestKind kind;
    public Vector3 offset;
    public Color tint;
    public float[] weights = [];
    public List<string> names = [];
    public GameObject? target;
    public Transform? targetTransform;
    public PrefabTestComponent? sibling;
    public Mesh? mesh;
    public PrefabTestSettings settings = new();
    /// <summary>
    /// The -1 marks an Awake that has not run; a default of 0 would look the same as an Awake that
    /// ran before the speed was set.
    /// </summary>
    public float valueSeenInAwake = -1;

    void Awake() => valueSeenInAwake = speedMmPerSecond;
}

public class PrefabLoaderTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();
    readonly List<string> assetsAsked = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Component names are looked up in the engine's assembly and in this test's. The asset
    /// callback knows a single pair, Mesh with "meshes/a.glb", and answers null for the rest, which
    /// the loader has to report as not found.
    /// </summary>
    PrefabLoader Loader() => new(PrefabLoader.TypesFrom(typeof(GameObject).Assembly, typeof(PrefabTestComponent).Assembly),
        (type, path) =>
        {
            assetsAsked.Add(path);
            return type == typeof(Mesh) && path == "meshes/a.glb" ? new Mesh { name = "a" } : null;
        });

    /// <summary>
    /// The references in Root point at objects described further down, so they can be resolved only
    /// once the children exist. Paths start below the root: "Child/Leaf" does not mention Root.
    /// </summary>
    const string Document = """
    {
      "name": "Root",
      "components": [ { "type": "PrefabTestComponent", "fields": {
        "speedMmPerSecond": 2.5, "count": 3, "flag": true, "title": "hello", "kind": "Special",
        "offset": [1, 2, 3], "tint": [0.5, 0.25, 1], "weights": [1, 2], "names": ["a", "b"],
        "target": { "$ref": "Child/Leaf" }, "targetTransform": { "$ref": "Child" },
        "sibling": { "$ref": "Child/Leaf" }, "mesh": { "$asset": "meshes/a.glb" },
        "settings": { "count": 7, "label": "x" } } } ],
      "children": [
        { "name": "Child", "position": [10, 0, 0], "rotation": [0, 0, 0, 1], "scale": [2, 2, 2],
          "children": [ { "name": "Leaf", "active": false, "position": [0, 5, 0],
            "components": [ { "type": "PrefabTestComponent", "fields": { "count": 9 } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Load_AppliesFieldsReferencesAssetsAndPoses()
    {
        var root = Loader().Load(Document);
        var c = root.GetComponent<PrefabTestComponent>()!;
        var leaf = root.transform.Find("Child/Leaf")!.gameObject;

        Assert.Equal(2.5f, c.speedMmPerSecond);
        Assert.Equal(3, c.count);
        Assert.True(c.flag);
        Assert.Equal("hello", c.title);
        Assert.Equal(PrefabTestKind.Special, c.kind);
        Assert.Equal(new Vector3(1, 2, 3), c.offset);
        // The document gives three numbers for the tint, and alpha is filled in as 1.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), c.tint);
        Assert.Equal(new[] { 1f, 2f }, c.weights);
        Assert.Equal(new[] { "a", "b" }, c.names);
        // One form of $ref serves three field types: the field's type decides whether it receives
        // the object, its transform or the component found on it.
        Assert.Same(leaf, c.target);
        Assert.Same(root.transform.Find("Child"), c.targetTransform);
        Assert.Same(leaf.GetComponent<PrefabTestComponent>(), c.sibling);
        Assert.Equal("a", c.mesh!.name);
        Assert.Equal(7, c.settings.count);
        Assert.False(leaf.activeSelf);
        // The leaf's local (0, 5, 0) is doubled by Child's scale and moved by its position: (10, 0
        // + 2 * 5, 0).
        Assert.Equal(new Vector3(10, 10, 0), leaf.transform.position);
    }

    [Fact]
    public void Load_SetsFieldsBeforeAwake()
    {
        var c = Loader().Load(Document).GetComponent<PrefabTestComponent>()!;

        // Seeing 2.5 here means the fields were in place before Awake ran; the type's own default
        // would have given 0.
        Assert.Equal(2.5f, c.valueSeenInAwake);
    }

    [Fact]
    public void Load_InactiveTemplateDoesNotWake()
    {
        // Loading inactive must keep Awake from running even for a moment, so the marker stays at
        // -1 and the default search finds no component.
        var root = Loader().Load(Document, active: false);

        Assert.False(root.activeSelf);
        Assert.Equal(-1, root.GetComponent<PrefabTestComponent>()!.valueSeenInAwake);
        Assert.Null(Object.FindObjectOfType<PrefabTestComponent>());
    }

    /// <summary>
    /// Each row pairs a bad document with a fragment of the message, most often the place followed
    /// by the reason. An object is named by its path or name, but one whose name is itself bad is
    /// given by its index counted from 0, as in children[1] for the second child. The rows also
    /// cover type mismatches that a JSON reader accepts, such as a layer of 1.5 or a number where
    /// an array belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchComponent" } ] }""", "'R': unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "nope": 1 } } ] }""", "no settable member 'nope'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "count": 1.5 } } ] }""", "R PrefabTestComponent.count")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "kind": "Odd" } } ] }""", "not a valid PrefabTestKind")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "target": { "$ref": "Missing" } } } ] }""", "no object at 'Missing'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "mesh": { "$asset": "x.glb" } } } ] }""", "asset 'x.glb' not found")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "offset": [1, 2, 3, 4, 5] } } ] }""", "cannot be made from 5 numbers")]
    [InlineData("""{ "name": "R" """, "not valid JSON")]
    [InlineData("""{ "name": "R", "tag": 5 }""", "'R tag': Number where a string belongs")]
    [InlineData("""{ "name": "R", "components": { "type": "PrefabTestComponent" } }""", "'R components': Object where an array belongs")]
    [InlineData("""{ "name": "R", "children": [ { "name": "A" }, { "name": null } ] }""", "'R' children[1] name: Null is not a string")]
    [InlineData("""{ "name": "R", "children": [ { "name": "A", "layer": 1.5 } ] }""", "'A layer': 1.5 is not a layer")]
    [InlineData("""{ "name": "R", "layer": 40 }""", "'R layer': 40 is not a layer")]
    [InlineData("""{ "name": "R", "name": "S" }""", "Duplicate property 'name'")]
    [InlineData("""{ "name": "R", "children": 3 }""", "'R children': Number where an array belongs")]
    [InlineData("""{ "name": "R", "components": [ 7 ] }""", "'R': a component must be a JSON object")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "enabled": 1 } ] }""", "'R PrefabTestComponent enabled'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "mesh": { "$asset": 3 } } } ] }""", "R PrefabTestComponent.mesh': an $asset must be a path string")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTestComponent", "fields": { "target": { "$ref": 3 } } } ] }""", "R PrefabTestComponent.target': a $ref must be a path string")]
    public void Load_ReportsBadDocumentsByPlace(string json, string expected)
    {
        // Assert.Throws demands this exact exception type, so a JSON or cast exception that
        // escaped the loader would fail the row.
        var e = Assert.Throws<PrefabFormatException>(() => Loader().Load(json));

        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A damaged copy may still be valid, so loading without an error passes as well as a format
    /// error does. Another exception type escapes the lambda, and SampleFixed wraps it together
    /// with the text that caused it. The fixed seed gives the same 3000 documents on each run,
    /// which makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Load_DamagedDocuments_FailOnlyWithAFormatError() =>
        Mutations.OfText(Document).SampleFixed(json =>
        {
            try { Loader().Load(json); }
            catch (PrefabFormatException) { }
        }, seed: Mutations.Seed, iter: 3000, threads: 1, print: Mutations.Print);
}
