using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// The scene's cross-section set-up: every frame it publishes the probe's imaging plane as the global clip
/// plane that the clipping shader reads (point and normal in world space; the normal is the probe's local y,
/// perpendicular to the x–z imaging plane).
/// </summary>
public sealed class CrossSectionSetup : MonoBehaviour
{
    public const string PlanePointProperty = "_SectionPoint";
    public const string PlaneNormalProperty = "_SectionPlane";

    public Transform? plane;

    void LateUpdate()
    {
        if (plane == null) return;
        var point = plane.position;
        var normal = plane.up;
        Shader.SetGlobalVector(PlanePointProperty, new Vector4(point.x, point.y, point.z, 1));
        Shader.SetGlobalVector(PlaneNormalProperty, new Vector4(normal.x, normal.y, normal.z, 0));
    }
}
