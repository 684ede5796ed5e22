using Engine;

namespace Trainer.Simulation;

/// <summary>
/// Where a moving tissue is at one instant, as an affine map of its rest position x:
/// centre + shift + swing · frame · (scale ⊙ (frame⁻¹ · (x − centre))). The scale acts along the axes of
/// <see cref="frame"/> (for the heart, y along its long axis), the swing turns the result about the centre.
/// </summary>
public struct TissuePose
{
    public Vector3 centre;
    public Quaternion frame;
    public Vector3 scale;
    public Quaternion swing;
    public Vector3 shift;

    public static TissuePose Rest(Vector3 centre) =>
        new() { centre = centre, frame = Quaternion.identity, scale = Vector3.one, swing = Quaternion.identity, shift = Vector3.zero };

    /// <summary>Where the rest point <paramref name="rest"/> is now.</summary>
    public readonly Vector3 Apply(Vector3 rest) =>
        centre + shift + swing * (frame * Vector3.Scale(scale, Quaternion.Inverse(frame) * (rest - centre)));

    /// <summary>The rest point that is now at <paramref name="moved"/>.</summary>
    public readonly Vector3 Invert(Vector3 moved)
    {
        var local = Quaternion.Inverse(frame) * (Quaternion.Inverse(swing) * (moved - centre - shift));
        return centre + frame * new Vector3(local.x / scale.x, local.y / scale.y, local.z / scale.z);
    }

    /// <summary>
    /// Puts the pose on a pivot and the tissue under it: the pivot carries the move, rotation and scale, the tissue
    /// sits at its rest place turned into the pivot's frame, so that its mesh lands where <see cref="Apply"/> says.
    /// </summary>
    public readonly void ApplyTo(MotionPivot pivot, Transform tissue)
    {
        var inverseFrame = Quaternion.Inverse(frame);
        var holder = pivot.transform;
        holder.localPosition = centre + shift;
        holder.localRotation = swing * frame;
        holder.localScale = scale;
        tissue.localRotation = inverseFrame * pivot.restRotation;
        tissue.localPosition = inverseFrame * (pivot.restPosition - centre);
    }
}
