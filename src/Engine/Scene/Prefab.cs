namespace Engine;

/// <summary>
/// Prefabs: object hierarchies kept as templates for <see cref="Object.Instantiate{T}(T)"/>, outside every scene.
/// A prefab is never active, never awoken, not found by lookups (Find, FindObjectOfType) and survives scene loads;
/// its copies are ordinary objects that wake as the prefab's active flags say.
/// </summary>
public static class Prefab
{
    /// <summary>
    /// Creates a prefab root named <paramref name="name"/> and lets <paramref name="build"/> add components and
    /// children to it; nothing inside wakes, so the build may set fields freely.
    /// </summary>
    public static GameObject Build(string name, Action<GameObject> build)
    {
        var context = EngineContext.Current;
        GameObject root;
        context.awakeDeferral++;
        try
        {
            root = new GameObject(name);
            build(root);
            MarkSubtree(root);
            Lifecycle.RefreshActivation(root);
        }
        finally
        {
            context.awakeDeferral--;
        }
        Lifecycle.FlushDeferredWakes(context);
        return root;
    }

    internal static void MarkSubtree(GameObject go)
    {
        go.isPrefabObject = true;
        go.ownerScene = EngineContext.Current.scenes.persistentScene;
        foreach (var child in go.transform.children) MarkSubtree(child.gameObject);
    }
}
