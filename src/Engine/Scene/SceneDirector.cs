/*
 * Queues scene loads and carries them out one by one. Request checks the builder index and adds to
 * pending; ApplyPendingLoads takes entries from the front and hands each to Load, which unloads
 * the old scenes in Single mode, runs the builder with waking deferred, flushes the wakes and then
 * raises the events. While a builder runs, building redirects sceneForNewObjects to the new scene.
 * persistentScene is kept out of openScenes, so unloading, Find and SetActive pass it by.
 */
namespace Engine;

/// <summary>
/// The registered scene builders of a context, the open scenes and the pending loads. Loads requested during a
/// frame are carried out at the start of the next one.
/// </summary>
internal sealed class SceneDirector
{
    /// <summary>The progress a background load reports while it waits for permission to activate.</summary>
    public const float activationHoldProgress = 0.9f;

    readonly EngineContext context;
    readonly List<(string name, Action<Scene> build)> builders = new();
    readonly List<(int builderIndex, LoadSceneMode mode, AsyncOperation operation)> pending = new();
    readonly List<Scene> openScenes = new();
    Scene? building;

    public SceneDirector(EngineContext context)
    {
        this.context = context;
        persistentScene = new Scene(context, "DontDestroyOnLoad", -1) { isLoaded = true };
        activeScene = new Scene(context, "Untitled", -1) { isLoaded = true };
        openScenes.Add(activeScene);
    }

    public Scene activeScene { get; private set; }

    public Scene persistentScene { get; }

    public Scene sceneForNewObjects => building ?? activeScene;

    public IReadOnlyList<Scene> loadedScenes => openScenes;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    public void Register(string name, Action<Scene> build)
    {
        var index = builders.FindIndex(b => b.name == name);
        // Replacing in place keeps the build index, which pending loads also hold: with A and B
        // registered, registering A again leaves it at 0, and a load of A already pending runs the
        // new builder.
        if (index >= 0) builders[index] = (name, build);
        else builders.Add((name, build));
    }

    public bool IsRegistered(string name) => builders.Exists(b => b.name == name);

    public IEnumerable<string> registeredNames => builders.Select(b => b.name);

    public AsyncOperation? Request(string name, LoadSceneMode mode)
    {
        var index = builders.FindIndex(b => b.name == name);
        if (index < 0)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been registered; the current scene stays.");
            return null;
        }
        return Request(index, mode);
    }

    public AsyncOperation? Request(int buildIndex, LoadSceneMode mode)
    {
        if (buildIndex < 0 || buildIndex >= builders.Count)
        {
            Debug.LogError($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered; the current scene stays.");
            return null;
        }
        var operation = new AsyncOperation();
        pending.Add((buildIndex, mode, operation));
        return operation;
    }

    /// <summary>
    /// Advances the loads requested before this frame: each reaches the hold progress, and those whose activation is
    /// allowed are carried out in order. Loads requested while a scene loads wait for the next frame.
    /// </summary>
    public void ApplyPendingLoads()
    {
        // due is fixed before the loop, so with two loads pending and a third requested by the
        // first builder, two can run now and the third stays queued.
        for (var due = pending.Count; due > 0 && pending.Count > 0; due--)
        {
            var (builderIndex, mode, operation) = pending[0];
            operation.progress = activationHoldProgress;
            // A held load blocks the ones behind it; they keep their order and are not touched
            // until it may activate.
            if (!operation.allowSceneActivation) break;
            pending.RemoveAt(0);
            Load(builderIndex, mode);
            operation.Complete();
        }
    }

    void Load(int builderIndex, LoadSceneMode mode)
    {
        var (name, build) = builders[builderIndex];
        if (mode == LoadSceneMode.Single) UnloadAll();
        var scene = new Scene(context, name, builderIndex) { isLoaded = true };
        openScenes.Add(scene);
        // Taken after UnloadAll, which leaves activeScene alone, so in Single mode the handlers
        // get the old scene with isLoaded already false.
        var previousActive = activeScene;
        if (mode == LoadSceneMode.Single) activeScene = scene;

        building = scene;
        context.awakeDeferral++;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            building = null;
            context.awakeDeferral--;
        }
        // Runs after the counter is lowered and building is cleared, so during the flush
        // sceneForNewObjects gives activeScene, which in an additive load is not the new scene. A
        // builder that threw still gets here, and its scene stays open with whatever was built.
        Lifecycle.FlushDeferredWakes(context);

        if (!ReferenceEquals(previousActive, activeScene)) Raise(() => activeSceneChanged?.Invoke(previousActive, activeScene));
        Raise(() => sceneLoaded?.Invoke(scene, mode));
    }

    void UnloadAll()
    {
        // Loops over a copy in case destroying changes the registry; the isDestroyed test skips
        // roots that went away earlier in this loop.
        foreach (var go in context.registry.gameObjects.ToArray())
            if (!go.isDestroyed && go.transform.parent is null && !go.isPrefabObject && !ReferenceEquals(go.ownerScene, persistentScene))
                context.destruction.DestroyNow(go);
        foreach (var scene in openScenes)
        {
            scene.isLoaded = false;
            Raise(() => sceneUnloaded?.Invoke(scene));
        }
        openScenes.Clear();
    }

    public void MakePersistent(GameObject root)
    {
        // The whole tree is marked, not just the root, because UnloadAll tests each root's own
        // scene and a child may later be detached.
        SetSceneRecursive(root, persistentScene);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.ownerScene = scene;
        foreach (var child in go.transform.children) SetSceneRecursive(child.gameObject, scene);
    }

    public Scene? Find(string name) => openScenes.Find(s => s.name == name);

    public bool SetActive(Scene scene)
    {
        if (!openScenes.Contains(scene)) return false;
        var previous = activeScene;
        activeScene = scene;
        if (!ReferenceEquals(previous, scene)) Raise(() => activeSceneChanged?.Invoke(previous, scene));
        return true;
    }

    /// <summary>Runs scene event handlers so that a failing handler is logged instead of breaking the frame.</summary>
    static void Raise(Action raise)
    {
        // The try covers the whole event, so when one handler throws, the handlers after it are
        // not called for that event.
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
