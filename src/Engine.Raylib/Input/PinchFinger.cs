using System.Numerics;

namespace Engine.Raylib;

/// <summary>One synthetic finger of a wheel pinch: its id, position and movement this frame (pixels, y up).</summary>
public readonly record struct PinchFinger(int FingerId, Vector2 Position, Vector2 Delta, PinchPhase Phase);
