namespace Engine;

/// <summary>The states of an <see cref="Animator"/> and the transitions between them; shared by the animators that use it.</summary>
public sealed class AnimatorController : Object
{
    readonly Dictionary<string, float> stateLengths = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> transitionList = new();

    public string? defaultState { get; private set; }

    public IReadOnlyList<AnimatorTransition> transitions => transitionList;

    public bool HasState(string state) => stateLengths.ContainsKey(state);

    public float LengthOf(string state) => stateLengths.GetValueOrDefault(state, 1f);

    /// <summary>Adds a state of the given length; the first state added is the default.</summary>
    public AnimatorController AddState(string state, float lengthSeconds = 1f)
    {
        stateLengths[state] = lengthSeconds > 0 ? lengthSeconds : 1f;
        defaultState ??= state;
        return this;
    }

    public AnimatorController AddTransition(string? fromState, string toState, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition(fromState, toState, conditions));

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        if (!HasState(transition.toState)) throw new ArgumentException($"unknown state \"{transition.toState}\"", nameof(transition));
        transitionList.Add(transition);
        return this;
    }
}
