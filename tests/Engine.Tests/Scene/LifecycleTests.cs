/*
 * Checks the order and timing of component callbacks through activation, enabling, destruction and
 * exceptions. Recorder writes its callbacks into one shared list, which the tests clear and
 * compare around calls to host.Step. Awake and OnEnable run inside the call that triggers them,
 * whereas Start, the updates and the delayed destruction need a frame.
 */
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Static and therefore shared by the tests, so old entries must be cleared before a sequence
    /// is compared. xUnit runs the tests of one class one after another, which keeps them from
    /// mixing.
    /// </summary>
    static readonly List<string> calls = new();

    sealed class Recorder : MonoBehaviour
    {
        public string label = "";

        void Awake() => calls.Add($"{label}.Awake");
        void OnEnable() => calls.Add($"{label}.OnEnable");
        void Start() => calls.Add($"{label}.Start");
        void Update() => calls.Add($"{label}.Update");
        void LateUpdate() => calls.Add($"{label}.LateUpdate");
        void OnDisable() => calls.Add($"{label}.OnDisable");
        void OnDestroy() => calls.Add($"{label}.OnDestroy");
    }

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object Awake and OnEnable
    /// have run by then and are recorded as ".Awake" and ".OnEnable"; on an inactive one they come
    /// later and carry the label.
    /// </summary>
    static Recorder AddRecorder(GameObject go, string label)
    {
        calls.Clear();
        var recorder = go.AddComponent<Recorder>();
        recorder.label = label;
        return recorder;
    }

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAtOnceAndStartsBeforeFirstUpdate()
    {
        calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, calls);
        calls.Clear();
        host.Step(2);
        // Start appears once, ahead of the first Update, and not in the second frame.
        Assert.Equal(new[] { ".Start", ".Update", ".LateUpdate", ".Update", ".LateUpdate" }, calls);
    }

    [Fact]
    public void AddComponent_OnInactiveObject_WaitsUntilActivated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        AddRecorder(go, "r");
        host.Step();
        Assert.Empty(calls);

        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, calls);
    }

    [Fact]
    public void SetActive_ParentDeactivated_DisablesChildAndStopsItsUpdates()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        AddRecorder(child, "c");
        host.Step();
        calls.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // Only the parent's flag changed: the child keeps its own but is inactive in the
        // hierarchy.
        Assert.True(child.activeSelf);
        host.Step();
        Assert.Equal(new[] { "c.OnDisable" }, calls);

        calls.Clear();
        parent.SetActive(true);
        host.Step();
        // Coming back raises OnEnable again, but neither Awake nor Start, which have already run.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", "c.LateUpdate" }, calls);
    }

    [Fact]
    public void Enabled_False_SkipsUpdateAndStartWaitsForEnable()
    {
        var go = new GameObject("a");
        var recorder = AddRecorder(go, "r");
        recorder.enabled = false;
        host.Step(2);
        // Disabled before its first frame, so two steps add nothing, not even Start.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "r.OnDisable" }, calls);

        calls.Clear();
        recorder.enabled = true;
        host.Step();
        // The Start that was held back runs in the first frame after enabling, before Update.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, calls);
    }

    [Fact]
    public void Destroy_TakesEffectAtFrameEnd()
    {
        var go = new GameObject("a");
        var recorder = AddRecorder(go, "r");
        host.Step();
        calls.Clear();

        Object.Destroy(go);
        // Destroy only schedules: until the frame ends the object still counts as alive, and it
        // gets that frame's Update and LateUpdate before OnDisable and OnDestroy.
        Assert.True(go);
        Assert.True(recorder != null);
        host.Step();
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, calls);
        Assert.False(go);
        Assert.True(recorder == null);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Destroy_WithDelay_WaitsThatLong()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // A delay of 0.5 s is 30 frames at 1/60 s, so the object outlives the 29th and is gone
        // after the 30th.
        host.Step(29);
        Assert.True(go);
        host.Step(1);
        Assert.False(go);
    }

    [Fact]
    public void Destroy_Component_RemovesOnlyIt()
    {
        var go = new GameObject("a");
        var recorder = AddRecorder(go, "r");
        Object.Destroy(recorder);
        host.Step();
        Assert.True(go);
        Assert.Null(go.GetComponent<Recorder>());
    }

    sealed class Thrower : MonoBehaviour
    {
        void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Update_Throws_IsLoggedAndOthersStillRun()
    {
        new GameObject("t").AddComponent<Thrower>();
        // This call also clears the shared list, so the entry found below comes from the step.
        AddRecorder(new GameObject("r"), "r");
        host.Step();
        Assert.Contains("r.Update", calls);
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Exception && e.message.Contains("boom"));
    }

    [Fact]
    public void FindObjectOfType_IncludeInactive_FindsOnlyWhenAsked()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        go.SetActive(false);
        // Without the flag, an object that is inactive is not found, though it still exists.
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.NotNull(Object.FindObjectOfType<Recorder>(true));
        Assert.Single(Object.FindObjectsOfType<Recorder>(true));
        Assert.Empty(Object.FindObjectsOfType<Recorder>());
    }
}
