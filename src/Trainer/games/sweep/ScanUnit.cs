using Engine;

namespace Trainer.Games.Sweep;

/// <summary>One grid point of a sweep game's target tissue, with the marker that pops up when it is captured.</summary>
public sealed class ScanUnit
{
    /// <summary>Scale the marker pops up at; it also counts down the marker's remaining life.</summary>
    public const float StartTimer = 4f;

    public Vector3 position;
    /// <summary>The marker object, inactive until the point is captured.</summary>
    public GameObject? scanUnit;
    public bool detonate;
    public float timer = StartTimer;
}
