/*
 * Checks when coroutines and invoked methods run, and how Time advances, by stepping a headless
 * host one frame at a time. The host's clock moves 1/60 s per step, so a delay in seconds becomes
 * an exact frame number. Runner writes what happens, and in which frame, to a list that the tests
 * compare with the expected order. Starting a coroutine runs it at once up to its first yield; the
 * later parts run inside host.Step.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Timing;

public class CoroutineTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public bool flag;

        void Record(string what) => log.Add($"{what}@{Time.frameCount}");

        /// <summary>
        /// Passes through four kinds of yield in turn, leaving an entry after each one.
        /// </summary>
        public IEnumerator Frames()
        {
            Record("start");
            yield return null;
            Record("after null");
            yield return new WaitForSeconds(0.25f);
            Record("after 0.25s");
            yield return new WaitUntil(() => flag);
            Record("after flag");
            yield return new WaitForEndOfFrame();
            Record("end of frame");
        }

        /// <summary>
        /// Nests Inner in two ways, by yielding its enumerator directly and by yielding a coroutine
        /// started for it. Both must hold Outer back until Inner is done.
        /// </summary>
        public IEnumerator Outer()
        {
            Record("outer");
            yield return Inner();
            Record("outer again");
            yield return StartCoroutine(Inner());
            Record("outer done");
        }

        IEnumerator Inner()
        {
            Record("inner");
            yield return null;
            Record("inner done");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Record("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Marks the late update of a frame, so that a test can place the end of the frame after
        /// it.
        /// </summary>
        void LateUpdate() => log.Add($"late@{Time.frameCount}");

        public void Ping() => Record("ping");

        public void Pong() => Record("pong");
    }

    Runner MakeRunner() => new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Drops the LateUpdate marks, which would otherwise add an entry for each frame.
    /// </summary>
    IEnumerable<string> Entries(Runner r) => r.log.Where(e => !e.StartsWith("late"));

    [Fact]
    public void Yields_ResumeAtTheExpectedFrames()
    {
        var runner = MakeRunner();
        host.Step();
        runner.StartCoroutine(runner.Frames());
        // These steps are frames 2 to 21. The flag is set after them, so WaitUntil first sees it
        // in frame 22.
        host.Step(20);
        runner.flag = true;
        host.Step(2);

        // Started in frame 1 (time 1/60); 0.25 s after frame 2 is frame 17 (time 17/60 >= 2/60 + 15/60).
        Assert.Equal(new[] { "start@1", "after null@2", "after 0.25s@17", "after flag@22", "end of frame@22" }, Entries(runner));
        Assert.True(runner.log.IndexOf("late@22") < runner.log.IndexOf("end of frame@22"));
    }

    [Fact]
    public void NestedRoutines_RunInsideTheOuterOne()
    {
        var runner = MakeRunner();
        host.Step();
        runner.StartCoroutine(runner.Outer());
        host.Step(3);
        // Inner's end and Outer's next part share a frame, so nesting costs no extra frame: the
        // first Inner ends in frame 2 and the second one starts there.
        Assert.Equal(new[] { "outer@1", "inner@1", "inner done@2", "outer again@2", "inner@2", "inner done@3", "outer done@3" }, Entries(runner));
    }

    [Fact]
    public void StopCoroutine_AndDeactivation_EndTheRoutine()
    {
        var runner = MakeRunner();
        var routine = runner.StartCoroutine(runner.Forever());
        host.Step(2);
        runner.StopCoroutine(routine);
        host.Step(2);
        // One tick comes from StartCoroutine itself and two from the steps; the two steps after
        // the stop add none.
        Assert.Equal(3, Entries(runner).Count());
        Assert.True(routine.isDone);

        runner.StartCoroutine(runner.Forever());
        runner.gameObject.SetActive(false);
        runner.gameObject.SetActive(true);
        host.Step(2);
        // The fourth tick is the immediate one of the new routine. Deactivation ended it, and
        // activating the object again does not resume it.
        Assert.Equal(4, Entries(runner).Count());
    }

    [Fact]
    public void DisabledBehaviour_KeepsItsCoroutinesRunning()
    {
        var runner = MakeRunner();
        runner.StartCoroutine(runner.Forever());
        runner.enabled = false;
        host.Step(2);
        Assert.Equal(3, Entries(runner).Count());
    }

    [Fact]
    public void Invoke_CallsByNameAfterTheDelay()
    {
        var runner = MakeRunner();
        runner.Invoke(nameof(Runner.Ping), 0.2f);
        Assert.True(runner.IsInvoking(nameof(Runner.Ping)));
        // 0.2 s is 12 frames of 1/60 s, so nothing may run in the first 11.
        host.Step(11);
        Assert.Empty(Entries(runner));
        host.Step();
        Assert.Equal(new[] { "ping@12" }, Entries(runner));
        Assert.False(runner.IsInvoking());
    }

    [Fact]
    public void CancelInvoke_ByName_StopsOnlyThatMethod()
    {
        var runner = MakeRunner();
        runner.InvokeRepeating(nameof(Runner.Ping), 0f, 0.5f);
        runner.Invoke(nameof(Runner.Pong), 1f);
        host.Step(31);
        // A zero delay still waits for the next frame. The repeat is due at 0 + 0.5 s, which is
        // frame 30; counting from the first call in frame 1 would give 31. Pong is due at 1 s, so
        // it is still pending here.
        Assert.Equal(new[] { "ping@1", "ping@30" }, Entries(runner));
        runner.CancelInvoke(nameof(Runner.Ping));
        Assert.False(runner.IsInvoking(nameof(Runner.Ping)));
        Assert.True(runner.IsInvoking());
        runner.CancelInvoke();
        Assert.False(runner.IsInvoking());
        host.Step(60);
        Assert.Equal(2, Entries(runner).Count());
    }

    [Fact]
    public void Invoke_UnknownMethod_LogsAnError()
    {
        var runner = MakeRunner();
        runner.Invoke("Missing", 0f);
        Assert.False(runner.IsInvoking());
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Error && e.message.Contains("Missing"));
    }

    [Fact]
    public void Time_LongStall_ClampsScaledButNotUnscaledTime()
    {
        var clock = (FixedStepClock)host.context.clock;
        host.Step();
        clock.stepSeconds = 2.0;
        host.Step();
        // Scaled time takes at most 1/3 s from one frame, while unscaled time takes the full 2 s.
        // The totals add the normal first frame of 1/60 s to these.
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime, 5);
        Assert.Equal(1f / 60f + 2f, Time.unscaledTime, 4);
        Assert.Equal(1f / 60f + 1f / 3f, Time.time, 4);
    }

    [Fact]
    public void Time_FixedSteps_AdvanceAndScale()
    {
        host.Step(3);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(3f / 60f, Time.time, 5);
        Time.timeScale = 0.5f;
        host.Step();
        // Half speed turns 1/60 s into 1/120 s of scaled time and leaves unscaled time alone.
        Assert.Equal(1f / 120f, Time.deltaTime, 5);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
        Assert.Equal(4f / 60f, Time.unscaledTime, 5);
    }
}
