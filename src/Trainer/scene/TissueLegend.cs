using Engine;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// A colour legend of the tissues, one row per label of the simulator's label table that a tissue of the
/// running game carries (or, for a case that gives no table, per tissue), its swatch in that tissue's colour in
/// the current look (schematic or realistic). Each row is also a switch that shows or hides that tissue in the
/// 3-D view.
/// </summary>
public sealed class TissueLegend : MonoBehaviour
{
    /// <summary>Template of one row, with children "Color" (an image) and "Label" (a text); a toggle on it is wired to the tissue.</summary>
    public GameObject? tissueLegendItemPrefab;

    readonly List<(Image swatch, Tissue tissue)> swatches = new();
    bool swatchesRealistic;

    void Start()
    {
        if (tissueLegendItemPrefab == null) return;
        foreach (var (name, tissue) in Entries()) AddRow(name, tissue);
        Recolour();
    }

    void Update()
    {
        if (swatchesRealistic != SlicerTissue.isRealistic) Recolour();
    }

    IEnumerable<(string name, Tissue tissue)> Entries()
    {
        var tissues = FindObjectOfType<UsGame>()?.tissues?.GetComponentsInChildren<Tissue>(true) ?? Array.Empty<Tissue>();
        var simulator = FindObjectOfType<UltrasoundSimulator>();
        if (simulator == null || simulator.tissueLabels.Length == 0)
            return tissues.GroupBy(t => t.gameObject.name).Select(g => (g.Key, g.First()));
        // A label no tissue carries (the space outside the body, an unused value) would be a row that does nothing.
        return simulator.tissueLabels
            .Select((label, value) => (label.name, tissue: tissues.FirstOrDefault(t => t.label == value)))
            .Where(entry => !string.IsNullOrEmpty(entry.name) && entry.tissue != null)
            .Select(entry => (entry.name, entry.tissue!));
    }

    void AddRow(string name, Tissue tissue)
    {
        var row = Instantiate(tissueLegendItemPrefab!, transform, false);
        row.name = name;
        row.SetActive(true);
        var swatch = row.transform.Find("Color")?.GetComponent<Image>();
        if (swatch != null) swatches.Add((swatch, tissue));
        var label = row.transform.Find("Label")?.GetComponent<Text>();
        if (label != null) label.text = name;
        var toggle = row.GetComponent<Toggle>();
        var tissueName = tissue.gameObject.name;
        if (toggle != null) toggle.onValueChanged.AddListener(visible => ShowTissue(tissueName, visible));
    }

    void Recolour()
    {
        swatchesRealistic = SlicerTissue.isRealistic;
        foreach (var (swatch, tissue) in swatches)
        {
            var color = swatchesRealistic ? tissue.realisticShaderColor : tissue.schematicShaderColor;
            swatch.color = new Color(color.r, color.g, color.b, 1);
        }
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
