using Engine;

namespace Bench.Frame;

/// <summary>A behaviour with a small, typical per-frame job: advance an angle and move its transform.</summary>
public sealed class Spinner : MonoBehaviour
{
    public float angle;
    public float speed = 30f;

    public void Update()
    {
        angle += speed * Time.deltaTime;
        if (angle > 360f) angle -= 360f;
        transform.localPosition = new Vector3(angle, 0f, 0f);
    }
}
