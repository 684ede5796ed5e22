/*
 * Runs iterator routines as coroutines, each suspended with a wait kind and, where needed, a
 * resume time or target. Start runs a routine at once to its first real wait; later Tick calls
 * find the waits that are over and Advance those routines, while Suspend turns each yielded value
 * into the next wait. Stopping, finishing and failing only mark a coroutine Finished, and Tick
 * alone takes it out of the shared list, so indices stay valid while routines start or stop
 * others.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps the coroutines of a context: once per frame after Update, and again at the end of the frame for those waiting for it.</summary>
internal sealed class CoroutineScheduler(EngineContext context)
{
    readonly List<Coroutine> running = new();

    public int Count => running.Count;

    public Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine? coroutine)
    {
        // Takes effect even from inside the routine itself: Advance checks the mark once MoveNext
        // returns.
        if (coroutine is not null) coroutine.wait = CoroutineWait.Finished;
    }

    public void StopWhere(Func<Coroutine, bool> match)
    {
        foreach (var coroutine in running)
            if (match(coroutine)) coroutine.wait = CoroutineWait.Finished;
    }

    /// <summary>Resumes every coroutine whose wait is over; with <paramref name="endOfFrame"/> only those waiting for the frame's end.</summary>
    public void Tick(bool endOfFrame)
    {
        var frame = context.time.frameCount;
        // Coroutines started during the loop are appended past this count; Start has already
        // stepped them.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var coroutine = running[i];
            if (coroutine.wait == CoroutineWait.Finished) continue;
            // An inactive owner ends the coroutine for good; activating the object again does not
            // resume it.
            if (coroutine.owner is { } owner && (owner.isDestroyed || !owner.gameObject.activeInHierarchy))
            {
                coroutine.wait = CoroutineWait.Finished;
                continue;
            }
            if (endOfFrame != (coroutine.wait == CoroutineWait.EndOfFrame)) continue;
            // Keeps a routine started or resumed earlier in this frame from taking a second step,
            // so a plain yield really lasts until the next frame.
            if (!endOfFrame && coroutine.lastStepFrame == frame) continue;
            if (IsWaitOver(coroutine)) Advance(coroutine);
        }
        running.RemoveAll(c => c.wait == CoroutineWait.Finished);
    }

    /// <summary>
    /// The tolerance lets a clock just short of the due time count. A 0.5 second wait begun at 2.0
    /// ends on the first tick where time plus tolerance reaches 2.5.
    /// </summary>
    bool IsWaitOver(Coroutine coroutine) => coroutine.wait switch
    {
        CoroutineWait.ScaledSeconds => context.time.timeSeconds + TimeState.toleranceSeconds >= coroutine.resumeAtSeconds,
        CoroutineWait.RealtimeSeconds => context.time.unscaledTimeSeconds + TimeState.toleranceSeconds >= coroutine.resumeAtSeconds,
        CoroutineWait.Instruction => !((CustomYieldInstruction)coroutine.waitTarget!).keepWaiting,
        CoroutineWait.OtherCoroutine => ((Coroutine)coroutine.waitTarget!).isDone,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield that actually waits.</summary>
    void Advance(Coroutine coroutine)
    {
        coroutine.lastStepFrame = context.time.frameCount;
        // Without a target, ResumeWaiters no longer matches this coroutine, so it is not advanced
        // again for a wait that has ended.
        coroutine.waitTarget = null;
        while (coroutine.wait != CoroutineWait.Finished)
        {
            var top = coroutine.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, coroutine.owner);
                // An exception in a nested routine ends the whole stack. Waiters are not resumed
                // here; a later Tick sees isDone and resumes them.
                coroutine.wait = CoroutineWait.Finished;
                return;
            }
            // The routine may have been stopped during MoveNext; going on to Suspend would
            // overwrite Finished and revive it.
            if (coroutine.wait == CoroutineWait.Finished) return;
            if (!moved)
            {
                coroutine.stack.Pop();
                // A finished nested routine hands control back to the one that yielded it in the
                // same step, costing no extra frame.
                if (coroutine.stack.Count > 0) continue;
                // Must come before ResumeWaiters: a waiter yielding this coroutine again then
                // finds it done and does not add to the list being enumerated.
                coroutine.wait = CoroutineWait.Finished;
                ResumeWaiters(coroutine);
                return;
            }
            if (Suspend(coroutine, top.Current)) return;
        }
    }

    /// <summary>Routines that yielded this one go on in the same frame it finishes.</summary>
    void ResumeWaiters(Coroutine finished)
    {
        if (finished.waiters is null) return;
        foreach (var waiter in finished.waiters)
            if (waiter.wait == CoroutineWait.OtherCoroutine && ReferenceEquals(waiter.waitTarget, finished)) Advance(waiter);
        finished.waiters = null;
    }

    /// <summary>Records what the yielded value waits for; false when the routine can go on at once.</summary>
    bool Suspend(Coroutine coroutine, object? yielded)
    {
        switch (yielded)
        {
            case WaitForSeconds w:
                coroutine.wait = CoroutineWait.ScaledSeconds;
                coroutine.resumeAtSeconds = context.time.timeSeconds + w.seconds;
                return true;
            case WaitForSecondsRealtime w:
                coroutine.wait = CoroutineWait.RealtimeSeconds;
                coroutine.resumeAtSeconds = context.time.unscaledTimeSeconds + w.waitTime;
                return true;
            case WaitForEndOfFrame:
                coroutine.wait = CoroutineWait.EndOfFrame;
                return true;
            case CustomYieldInstruction instruction:
                if (!instruction.keepWaiting) return false;
                coroutine.wait = CoroutineWait.Instruction;
                coroutine.waitTarget = instruction;
                return true;
            case Coroutine other:
                if (other.isDone) return false;
                coroutine.wait = CoroutineWait.OtherCoroutine;
                coroutine.waitTarget = other;
                (other.waiters ??= new List<Coroutine>()).Add(coroutine);
                return true;
            case IEnumerator nested:
                // Advance loops on and runs the nested routine immediately, as it is now on top of
                // the stack.
                coroutine.stack.Push(nested);
                return false;
            // Null and any other unrecognised value wait one frame.
            default:
                coroutine.wait = CoroutineWait.NextFrame;
                return true;
        }
    }
}
