namespace Engine;

/// <summary>
/// A move between states when all conditions hold (and, with an exit time, once the source state has played that
/// fraction of its length). A null source state means any state.
/// </summary>
public sealed record AnimatorTransition(string? fromState, string toState, AnimatorCondition[] conditions, float? exitTime = null);
