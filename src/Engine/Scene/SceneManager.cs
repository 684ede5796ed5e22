namespace Engine;

/// <summary>Scene registration and loading for the running host.</summary>
public static class SceneManager
{
    static SceneDirector director => EngineContext.Current.scenes;

    /// <summary>Registers (or replaces) the builder that creates the scene's objects when it loads.</summary>
    public static void RegisterScene(string name, Action<Scene> build) => director.Register(name, build);

    public static void RegisterScene(string name, Action build) => director.Register(name, _ => build());

    public static bool IsSceneRegistered(string name) => director.IsRegistered(name);

    public static int sceneCount => director.loadedScenes.Count;

    public static int sceneCountInBuildSettings => director.registeredNames.Count();

    public static Scene GetActiveScene() => director.activeScene;

    public static bool SetActiveScene(Scene scene) => director.SetActive(scene);

    public static Scene GetSceneAt(int index) => director.loadedScenes[index];

    public static Scene? GetSceneByName(string name) => director.Find(name);

    /// <summary>Loads the scene at the start of the next frame. An unknown name is logged and changes nothing.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) => director.Request(sceneName, mode);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => director.Request(buildIndex, mode);

    /// <summary>
    /// Starts loading the scene in the background. An unknown name is logged and gives an operation that never
    /// completes, so the current scene stays.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        director.Request(sceneName, mode) ?? new AsyncOperation();

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        director.Request(buildIndex, mode) ?? new AsyncOperation();

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => director.sceneLoaded += value;
        remove => director.sceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => director.sceneUnloaded += value;
        remove => director.sceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => director.activeSceneChanged += value;
        remove => director.activeSceneChanged -= value;
    }
}
