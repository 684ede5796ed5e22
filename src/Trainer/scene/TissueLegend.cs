using Engine;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// A colour legend of the tissues, one row per label of the simulator's label table (or, for a case that
/// gives none, per tissue of the running game with its schematic colour). Each row is also a switch that shows
/// or hides that tissue in the 3-D view.
/// </summary>
public sealed class TissueLegend : MonoBehaviour
{
    /// <summary>Template of one row, with children "Color" (an image) and "Label" (a text); a toggle on it is wired to the tissue.</summary>
    public GameObject? tissueLegendItemPrefab;

    void Start()
    {
        if (tissueLegendItemPrefab == null) return;
        foreach (var (name, color) in Entries()) AddRow(name, color);
    }

    IEnumerable<(string name, Color color)> Entries()
    {
        var simulator = FindObjectOfType<UltrasoundSimulator>();
        if (simulator != null && simulator.tissueLabels.Length > 0)
            return simulator.tissueLabels.Select(label => (label.name, label.color));
        var tissues = FindObjectOfType<UsGame>()?.tissues;
        if (tissues == null) return Array.Empty<(string, Color)>();
        return tissues.GetComponentsInChildren<Tissue>(true)
            .GroupBy(t => t.gameObject.name)
            .Select(g => (g.Key, g.First().schematicShaderColor));
    }

    void AddRow(string name, Color color)
    {
        var row = Instantiate(tissueLegendItemPrefab!, transform, false);
        row.name = name;
        row.SetActive(true);
        var swatch = row.transform.Find("Color")?.GetComponent<Image>();
        if (swatch != null) swatch.color = new Color(color.r, color.g, color.b, 1);
        var label = row.transform.Find("Label")?.GetComponent<Text>();
        if (label != null) label.text = name;
        var toggle = row.GetComponent<Toggle>();
        if (toggle != null) toggle.onValueChanged.AddListener(visible => ShowTissue(name, visible));
    }

    /// <summary>Shows or hides, in the 3-D view, the running game's tissues of that name.</summary>
    public static void ShowTissue(string name, bool visible)
    {
        var tissues = FindObjectOfType<UsGame>()?.tissues;
        if (tissues == null) return;
        foreach (var tissue in tissues.GetComponentsInChildren<Tissue>(true))
        {
            if (tissue.gameObject.name != name) continue;
            var renderer = tissue.GetComponent<Renderer>();
            if (renderer != null) renderer.enabled = visible;
        }
    }
}
