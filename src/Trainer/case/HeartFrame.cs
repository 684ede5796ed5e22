using Engine;

namespace Trainer.Case;

/// <summary>
/// Where a case's heart lies, in scene millimetres, for whatever moves or measures it: the centre of the left
/// ventricle's cavity, the apex, the mitral annulus' centre, and unit axes along the long axis (apex to base),
/// across the septum (left to right ventricle) and towards the chest wall.
/// </summary>
public sealed class HeartFrame
{
    public Vector3 center;
    public Vector3 apex;
    public Vector3 mitralCenter;
    public Vector3 axisLong;
    public Vector3 axisSeptal;
    public Vector3 axisAnterior;
}
