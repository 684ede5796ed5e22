using System.Numerics;

namespace Engine.Raylib;

// Engine.Vector2 would win over the using above; these are System.Numerics vectors.
using Vector2 = System.Numerics.Vector2;

/// <summary>One synthetic finger of a wheel pinch: its id, position and movement this frame (pixels, y up).</summary>
public readonly record struct PinchFinger(int FingerId, Vector2 Position, Vector2 Delta, PinchPhase Phase);
