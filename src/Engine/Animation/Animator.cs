/*
 * Runs a state machine whose parameters are set by scripts and tested once per Update. Evaluate
 * advances the time in the current state, walks the controller's transitions in list order and
 * passes the first match to Enter, which Play also uses to jump directly. The controller holds
 * only states and transitions, while the parameters, current state and elapsed time live here, so
 * animators sharing a controller run independently.
 */
namespace Engine;

/// <summary>
/// A state machine of named states driven by parameters (triggers, bools, integers, floats) through the transitions
/// of its <see cref="AnimatorController"/>. It holds no animation curves: scripts react to <see cref="stateChanged"/>
/// or read the current state.
/// </summary>
public class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    /// <summary>
    /// Scales the state's clock only: at 0 the time stands still, yet transitions without an exit
    /// time can still be taken.
    /// </summary>
    public float speed = 1f;

    /// <summary>
    /// Bools, integers and floats share this table by name, so setting one kind overwrites another
    /// of the same name; an unset name reads as 0 or false.
    /// </summary>
    readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    /// <summary>
    /// A trigger stays set until a transition that tests it is taken or ResetTrigger removes it.
    /// </summary>
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    string? currentState;
    float stateSeconds;

    /// <summary>Raised with the new state's name whenever the state changes.</summary>
    public event Action<string>? stateChanged;

    /// <summary>
    /// FNV-1a style hash over UTF-16 units; unlike string.GetHashCode it gives the same value in
    /// every run.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name) hash = (hash ^ c) * 16777619;
            return hash;
        }
    }

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value) => numbers[name] = value ? 1f : 0f;

    public bool GetBool(string name) => numbers.GetValueOrDefault(name) != 0f;

    public void SetInteger(string name, int value) => numbers[name] = value;

    public int GetInteger(string name) => (int)numbers.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => numbers[name] = value;

    public float GetFloat(string name) => numbers.GetValueOrDefault(name);

    /// <summary>Jumps to the state at once; an unknown state is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (runtimeAnimatorController is null || !runtimeAnimatorController.HasState(stateName))
        {
            Debug.LogWarning($"Animator on \"{name}\" has no state \"{stateName}\".");
            return;
        }
        // A start of 0.5 in a state 2 seconds long enters it 1 second in.
        Enter(stateName, normalizedTime * runtimeAnimatorController.LengthOf(stateName));
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var state = CurrentState();
        var length = runtimeAnimatorController?.LengthOf(state) ?? 1f;
        // The normalized time is not wrapped: 3 seconds in a state of length 2 gives 1.5. AddState
        // keeps lengths above zero, so the division holds.
        return new AnimatorStateInfo(state, stateSeconds / length, length);
    }

    /// <summary>
    /// Settles on the default state at first use, without raising stateChanged.
    /// </summary>
    string CurrentState() => currentState ??= runtimeAnimatorController?.defaultState ?? "";

    void Update() => Evaluate(Time.deltaTime);

    /// <summary>Advances the current state's time and takes the first transition whose conditions hold.</summary>
    internal void Evaluate(float deltaSeconds)
    {
        if (runtimeAnimatorController is null) return;
        var state = CurrentState();
        stateSeconds += deltaSeconds * speed;
        var normalized = stateSeconds / runtimeAnimatorController.LengthOf(state);
        foreach (var transition in runtimeAnimatorController.transitions)
        {
            if (transition.fromState is not null && transition.fromState != state) continue;
            // A null fromState matches any state; without this test, such a transition would
            // re-enter its own target on each update while its conditions held.
            if (transition.fromState is null && transition.toState == state) continue;
            // The exit time is a fraction of the length: 0.75 in a state of 2 seconds waits until
            // 1.5 seconds.
            if (transition.exitTime is { } exit && normalized < exit) continue;
            if (!transition.conditions.All(Holds)) continue;
            // Triggers are consumed only by the transition taken, and before Enter, so one set
            // again by a stateChanged handler survives.
            foreach (var condition in transition.conditions)
                if (triggers.Contains(condition.parameter)) triggers.Remove(condition.parameter);
            Enter(transition.toState, 0f);
            return;
        }
    }

    bool Holds(AnimatorCondition condition)
    {
        var value = numbers.GetValueOrDefault(condition.parameter);
        var set = triggers.Contains(condition.parameter) || value != 0f;
        return condition.mode switch
        {
            AnimatorConditionMode.If => set,
            AnimatorConditionMode.IfNot => !set,
            AnimatorConditionMode.Greater => value > condition.threshold,
            AnimatorConditionMode.Less => value < condition.threshold,
            AnimatorConditionMode.Equals => value == condition.threshold,
            _ => value != condition.threshold,
        };
    }

    void Enter(string state, float secondsIn)
    {
        // Re-entering the same state restarts its time without raising the event. The fields are
        // set first, so handlers already read the new state.
        var changed = state != currentState;
        currentState = state;
        stateSeconds = secondsIn;
        if (changed) stateChanged?.Invoke(state);
    }
}
