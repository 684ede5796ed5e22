using Engine;

namespace Trainer.SceneControl;

/// <summary>Keeps a plane exactly filling its camera's height by setting the vertical field of view.</summary>
public sealed class AutoFitCamera : MonoBehaviour
{
    public Collider? planeCollider;
    public Camera? mainCamera;

    void Awake() => mainCamera ??= GetComponent<Camera>();

    void Update()
    {
        if (planeCollider == null || mainCamera == null) return;
        mainCamera.fieldOfView = FieldOfViewFor(planeCollider.bounds, planeCollider.transform.rotation, mainCamera.transform.position);
    }

    /// <summary>The vertical field of view (degrees) at which a plane of these bounds, turned by <paramref name="planeRotation"/>, fills the view.</summary>
    public static float FieldOfViewFor(Bounds bounds, Quaternion planeRotation, Vector3 cameraPosition)
    {
        var v = Quaternion.Inverse(planeRotation) * (bounds.center - cameraPosition);
        return 2 * Mathf.Atan(bounds.size.y / (2 * Mathf.Abs(v.y))) * Mathf.Rad2Deg;
    }
}
