/*
 * Checks that an object tree built as a prefab stays dormant and hidden from searches while a copy
 * of it lives normally, and that the prefab outlasts a scene change. xUnit makes a new instance of
 * the class per test, so the tests share no host. Frames pass only through host.Step, which makes
 * the counters in Counter exact.
 */
using Engine;

namespace Engine.Tests.Scene;

public class PrefabTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    sealed class Counter : MonoBehaviour
    {
        [NonSerialized] public int awakes;
        [NonSerialized] public int updates;
        public int value;
        void Awake() => awakes++;
        void Update() => updates++;
    }

    [Fact]
    public void Build_PrefabNeverWakesAndIsNotFound_CopiesDo()
    {
        Counter? inPrefab = null;
        var prefab = Prefab.Build("Marker", root =>
        {
            inPrefab = root.AddComponent<Counter>();
            inPrefab.value = 3;
            var child = new GameObject("Tip");
            child.transform.SetParent(root.transform, false);
        });
        host.Step();

        Assert.True(prefab.isPrefab);
        Assert.True(prefab.activeSelf);
        // The prefab's own flag stays on while its state in the hierarchy is off, so a copy is
        // active without a SetActive call.
        Assert.False(prefab.activeInHierarchy);
        Assert.Equal(0, inPrefab!.awakes);
        Assert.Equal(0, inPrefab.updates);
        Assert.Null(Object.FindObjectOfType<Counter>(includeInactive: true));
        Assert.Null(GameObject.Find("Marker"));
        Assert.NotNull(prefab.transform.Find("Tip"));

        var copy = Object.Instantiate(prefab);
        host.Step();
        var copied = copy.GetComponent<Counter>()!;
        Assert.False(copy.isPrefab);
        Assert.True(copy.activeInHierarchy);
        // One step gives the copy one Awake and one Update, and the 3 set in the builder is
        // carried over.
        Assert.Equal((1, 1, 3), (copied.awakes, copied.updates, copied.value));
        Assert.Same(copied, Object.FindObjectOfType<Counter>());
    }

    [Fact]
    public void Prefab_SurvivesSceneLoads()
    {
        var prefab = Prefab.Build("Kept", _ => { });
        SceneManager.RegisterScene("Next", _ => { });
        SceneManager.LoadScene("Next");
        host.Step();
        Assert.True(prefab);
    }
}
