/*
 * Drives one small state machine through its parameters and checks which state it is in after
 * whole frames. MakeAnimator builds the graph used by the tests: a trigger opens it, a bool closes
 * it once Open has played through, and an integer leads to Alert from any state. Parameters are
 * set first and host.Step then lets the transitions happen.
 */
using Engine;

namespace Engine.Tests.Scene;

public class AnimatorTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    Animator MakeAnimator()
    {
        // Closed is added first and is the state the animator starts in. A null source state makes
        // a transition that applies from any state.
        var controller = new AnimatorController()
            .AddState("Closed")
            .AddState("Open", 0.5f)
            .AddState("Alert")
            .AddTransition("Closed", "Open", AnimatorCondition.Trigger("open"))
            .AddTransition(new AnimatorTransition("Open", "Closed", new[] { AnimatorCondition.Bool("autoClose", true) }, exitTime: 1f))
            .AddTransition(null, "Alert", AnimatorCondition.Integer("level", AnimatorConditionMode.Greater, 2));
        var animator = new GameObject("panel").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void SetTrigger_MovesToTheTargetStateAndIsConsumed()
    {
        var animator = MakeAnimator();
        var entered = new List<string>();
        animator.stateChanged += entered.Add;
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        animator.SetTrigger("open");
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(new[] { "Open" }, entered);
    }

    [Fact]
    public void ExitTime_WaitsForTheStateToPlayThrough()
    {
        var animator = MakeAnimator();
        animator.Play("Open");
        animator.SetBool("autoClose", true);
        // Open lasts 0.5 s, which is 30 frames at 1/60 s, so the checks sit one frame either side
        // of its end.
        host.Step(29);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
    }

    [Fact]
    public void AnyStateTransition_OnInteger()
    {
        var animator = MakeAnimator();
        // Greater is strict: 2 does not pass the threshold of 2, 3 does.
        animator.SetInteger("level", 2);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        animator.SetInteger("level", 3);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Alert"));
        // The condition still holds on this further frame, and the animator stays in Alert.
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Alert"));
    }

    [Fact]
    public void Play_UnknownState_IsLoggedAndIgnored()
    {
        var animator = MakeAnimator();
        animator.Play("Nope");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Closed"));
        Assert.Contains(host.context.log.Entries, e => e.type == LogType.Warning && e.message.Contains("Nope"));
    }
}
