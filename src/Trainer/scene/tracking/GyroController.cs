using Engine;

namespace Trainer.SceneControl;

/// <summary>Turns its object with the device: the gyroscope's right-handed attitude read in the scene's left-handed frame.</summary>
public sealed class GyroController : MonoBehaviour
{
    void Start() => Input.gyro.enabled = true;

    void Update() => transform.rotation = ToSceneFrame(Input.gyro.attitude);

    /// <summary>A right-handed attitude (x, y, z, w) as a rotation of the scene: y and z exchanged, so w changes sign.</summary>
    public static Quaternion ToSceneFrame(Quaternion attitude) => new(attitude.x, attitude.z, attitude.y, -attitude.w);
}
