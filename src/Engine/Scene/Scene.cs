/*
 * Describes one loaded scene without holding its objects: they point here through ownerScene, and
 * the root list is filtered from the context's registry on each call. SceneDirector sets isLoaded,
 * which IsValid reports.
 */
namespace Engine;

/// <summary>A loaded scene: a named set of root objects built by its registered builder.</summary>
public sealed class Scene
{
    readonly EngineContext context;

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        this.context = context;
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    public int buildIndex { get; }

    public string path => name;

    public bool isLoaded { get; internal set; }

    public bool IsValid() => isLoaded;

    public GameObject[] GetRootGameObjects() =>
        context.registry.gameObjects.Where(go => go.transform.parent is null && ReferenceEquals(go.ownerScene, this) && !go.isDestroyed).ToArray();

    /// <summary>
    /// Scans the registry and builds an array on each read.
    /// </summary>
    public int rootCount => GetRootGameObjects().Length;

    public override string ToString() => name;
}
