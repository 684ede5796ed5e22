using Engine;

namespace Trainer.Simulation;

/// <summary>
/// Puts the probe at the pose of a view code on the first frame the scene runs, after the scene's start-up has
/// seated it, so that this frame's sonogram already shows the view. A bad code is logged and leaves the probe.
/// </summary>
public class ProbeViewCode : MonoBehaviour
{
    public string? code;
    public UltrasoundProbe? ultrasoundProbe;

    private void Update()
    {
        enabled = false;
        if (string.IsNullOrWhiteSpace(code)) return;
        ultrasoundProbe ??= FindObjectOfType<UltrasoundProbe>();
        if (ultrasoundProbe == null) return;
        try
        {
            var (position, rotation) = ViewCode.Read(code);
            ultrasoundProbe.transform.position = position;
            ultrasoundProbe.transform.rotation = rotation;
            if (ultrasoundProbe.ultrasoundSimulator != null) ultrasoundProbe.ultrasoundSimulator.IsDirty = true;
        }
        catch (FormatException e)
        {
            Debug.LogError($"The view code \"{code}\" cannot be read: {e.Message}");
        }
    }
}
