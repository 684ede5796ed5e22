namespace Engine;

/// <summary>How far a component has come through its lifecycle.</summary>
[Flags]
internal enum LifecycleState : byte
{
    None = 0,
    Awoken = 1,
    Enabled = 2,
    StartQueued = 4,
    Started = 8,
}
