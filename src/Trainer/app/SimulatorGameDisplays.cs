using Engine;
using Engine.UI;
using Trainer.Games.Sweep;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// The simulator screen's game displays that only some games show: the sweep game's marker template and the
/// capture button's hint badge. Everything is built once, hidden, and shown by the game that needs it.
/// </summary>
public static class SimulatorGameDisplays
{
    /// <summary>Colour of the sweep game's captured-point markers.</summary>
    public static readonly Color ScanMarkerColor = new(1f, 0.85f, 0.1f, 1f);

    public static void Build(RectTransform canvas, SceneOptions options)
    {
        options.swipeUnit = ScanMarkerTemplate();
        if (options.captureButton != null)
        {
            var badge = UiKit.Icon((RectTransform)options.captureButton.transform, SweepGame.BadgeObjectName, Icons.Disc, Theme.Danger,
                new Vector2(1, 1), new Vector2(4, 4), 14).gameObject;
            badge.SetActive(false);
        }
    }

    /// <summary>A 1 mm cube on the body view's layer; a captured point's marker pops up at scale 4 and shrinks away.</summary>
    static GameObject ScanMarkerTemplate()
    {
        var template = new GameObject("Scan Point Marker") { layer = TrainerLayers.Visualizer };
        template.SetActive(false);
        template.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(Vector3.one);
        template.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "Scan Point", color = ScanMarkerColor };
        return template;
    }
}
