using Engine;
using Engine.UI;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>A colour legend of the simulator's tissue labels, one row per label.</summary>
public sealed class TissueLegend : MonoBehaviour
{
    /// <summary>Template of one row, with children "Color" (an image) and "Label" (a text).</summary>
    public GameObject? tissueLegendItemPrefab;

    void Start()
    {
        var simulator = FindObjectOfType<UltrasoundSimulator>();
        if (simulator == null || tissueLegendItemPrefab == null) return;
        foreach (var entry in simulator.tissueLabels)
        {
            var row = Instantiate(tissueLegendItemPrefab, transform, false);
            row.SetActive(true);
            var swatch = row.transform.Find("Color")?.GetComponent<Image>();
            if (swatch != null) swatch.color = entry.color;
            var label = row.transform.Find("Label")?.GetComponent<Text>();
            if (label != null) label.text = entry.name;
        }
    }
}
