using Engine;

namespace Trainer.Mannequin.Xr;

/// <summary>A tracked pose in the room's frame (mm, y up).</summary>
public readonly record struct XrPose(Vector3 position, Quaternion rotation);
