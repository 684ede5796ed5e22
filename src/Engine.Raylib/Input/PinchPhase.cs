namespace Engine.Raylib;

/// <summary>The touch phases a wheel pinch goes through (mapped onto the engine's touch phases).</summary>
public enum PinchPhase
{
    Began,
    Moved,
    Ended,
}
