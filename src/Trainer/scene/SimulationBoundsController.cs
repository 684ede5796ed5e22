using Engine;

namespace Trainer.SceneControl;

/// <summary>The box that shows the imaged region; fades in while the probe is being moved.</summary>
public sealed class SimulationBoundsController : MonoBehaviour
{
    /// <summary>Alpha change per second of the fade.</summary>
    public const float FadeSpeedPerSecond = 4f;

    public float alpha;
    public float targetAlpha;
    public Renderer[] renderers = Array.Empty<Renderer>();

    void Awake() => renderers = GetComponentsInChildren<Renderer>(true);

    public void SetVisible(bool isVisible) => targetAlpha = isVisible ? 1 : 0;

    void Update()
    {
        alpha = Mathf.MoveTowards(alpha, targetAlpha, FadeSpeedPerSecond * Time.deltaTime);
        foreach (var renderer in renderers)
        {
            var material = renderer.material;
            if (material == null) continue;
            var c = material.color;
            material.color = new Color(c.r, c.g, c.b, alpha);
        }
    }
}
