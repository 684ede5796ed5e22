/*
 * Exercises scene loading by name: builders registered under a name create the scene's objects,
 * and a requested load takes effect only in a later host.Step. The tests therefore follow one
 * order: register, request, step, then look at the objects, the active scene or the log. Single,
 * additive, asynchronous and unknown-name loads are covered, along with name and tag searches. The
 * headless host is created per test and disposed after it.
 */
using Engine;

namespace Engine.Tests.Scene;

public class SceneManagerTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Captures the scene name at the moment of Awake, since a check made after the step could not
    /// tell whether the object was put in its scene before or after waking.
    /// </summary>
    sealed class Probe : MonoBehaviour
    {
        [NonSerialized] public string? sceneAtAwake;
        void Awake() => sceneAtAwake = gameObject.scene.name;
    }

    void RegisterTwoScenes()
    {
        SceneManager.RegisterScene("Menu", _ => new GameObject("MenuRoot").AddComponent<Probe>());
        SceneManager.RegisterScene("Game", _ => new GameObject("GameRoot"));
    }

    [Fact]
    public void LoadScene_ReplacesObjectsButKeepsPersistentOnes()
    {
        RegisterTwoScenes();
        SceneManager.LoadScene("Menu");
        host.Step();
        var keeper = new GameObject("Keeper");
        var keeperChild = new GameObject("KeeperChild");
        keeperChild.transform.SetParent(keeper.transform);
        // Only the parent is passed here; the child has to survive the load through its place
        // under keeper.
        Object.DontDestroyOnLoad(keeper);

        SceneManager.LoadScene("Game");
        // The old root is still found after the request, which proves that the swap waits for the
        // step and does not happen inside LoadScene.
        Assert.NotNull(GameObject.Find("MenuRoot"));
        host.Step();

        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.NotNull(GameObject.Find("GameRoot"));
        Assert.True(keeper);
        Assert.True(keeperChild);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        Assert.Equal("DontDestroyOnLoad", keeper.scene.name);
    }

    [Fact]
    public void LoadScene_UnknownName_LogsAndKeepsTheScene()
    {
        RegisterTwoScenes();
        SceneManager.LoadScene("Menu");
        host.Step();
        // A name with no builder must leave the current scene untouched: the failure appears as an
        // error entry quoting the name, not as an exception.
        SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("'Nowhere'"));
    }

    [Fact]
    public void LoadScene_BuilderObjects_AwakeInTheirSceneAndSceneLoadedFires()
    {
        RegisterTwoScenes();
        var loaded = new List<string>();
        // The handler is added before the load is stepped, and the list then shows both the
        // arguments and that the event fired exactly once.
        SceneManager.sceneLoaded += (scene, mode) => loaded.Add($"{scene.name}:{mode}");
        SceneManager.LoadScene("Menu");
        host.Step();
        Assert.Equal("Menu", Object.FindObjectOfType<Probe>()!.sceneAtAwake);
        Assert.Equal(new[] { "Menu:Single" }, loaded);
    }

    [Fact]
    public void LoadSceneAsync_HeldActivation_StopsAtNinetyPercentUntilAllowed()
    {
        RegisterTwoScenes();
        var operation = SceneManager.LoadSceneAsync("Game");
        // Activation has to be held before the first step, as a step with it allowed could finish
        // the load.
        operation.allowSceneActivation = false;
        Assert.Equal(0f, operation.progress);

        // Three steps are more than the load needs, so a progress of 0.9 shows that it is parked
        // there and that the builder's object does not exist yet.
        host.Step(3);
        Assert.Equal(0.9f, operation.progress);
        Assert.False(operation.isDone);
        Assert.Null(GameObject.Find("GameRoot"));

        var completions = 0;
        // Subscribed while the operation is still held, so the count of 1 comes from the single
        // step after activation is allowed.
        operation.completed += _ => completions++;
        operation.allowSceneActivation = true;
        host.Step();
        Assert.True(operation.isDone);
        Assert.Equal(1f, operation.progress);
        Assert.Equal(1, completions);
        Assert.NotNull(GameObject.Find("GameRoot"));
    }

    [Fact]
    public void LoadSceneAsync_UnknownName_NeverCompletes()
    {
        var operation = SceneManager.LoadSceneAsync("Nowhere");
        host.Step(3);
        Assert.False(operation.isDone);
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error);
    }

    [Fact]
    public void LoadScene_Additive_KeepsCurrentObjects()
    {
        RegisterTwoScenes();
        SceneManager.LoadScene("Menu");
        host.Step();
        SceneManager.LoadScene("Game", LoadSceneMode.Additive);
        host.Step();
        Assert.NotNull(GameObject.Find("MenuRoot"));
        Assert.NotNull(GameObject.Find("GameRoot"));
        // An additive load adds a second scene without making it the active one, hence Menu stays
        // active with a count of 2.
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCount);
    }

    /// <summary>
    /// Asks for its own scene again from Awake, which runs while that scene is being loaded.
    /// </summary>
    sealed class Reloader : MonoBehaviour
    {
        void Awake() => SceneManager.LoadScene("Loop");
    }

    [Fact]
    public void LoadScene_RequestedWhileLoading_WaitsForTheNextFrame()
    {
        var loads = 0;
        SceneManager.RegisterScene("Loop", _ =>
        {
            loads++;
            new GameObject("r").AddComponent<Reloader>();
        });
        SceneManager.LoadScene("Loop");
        // Each load queues the next one, so three steps give three loads. Were the nested request
        // served at once, the builder and Awake would call each other without end.
        host.Step(3);
        Assert.Equal(3, loads);
    }

    [Fact]
    public void Find_ByNameAndTag_SeesOnlyActiveObjects()
    {
        var a = new GameObject("Same") { tag = "Player" };
        var b = new GameObject("Same") { tag = "Player" };
        // The object created first is the one switched off, so a search that took the first match
        // without regard to activity would return a and fail.
        a.SetActive(false);
        Assert.Same(b, GameObject.Find("Same"));
        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }
}
