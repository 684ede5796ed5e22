using System.Collections;
using Engine;
using Engine.UI;
using Trainer.SceneControl;

namespace Trainer.Games.Modes;

/// <summary>
/// Needle-insertion practice: the body is opaque, the beam visible, and the screen shows the skin and needle
/// toggles, the beam toggle and the cross-sections button; the needle starts hidden. The needle pierces the
/// surface at the game's entry point and angle (catalogue "fields") and is steered from the keyboard
/// (<see cref="NeedleSteering"/>). Every frame re-images the plane, so the moving needle shows at once.
/// </summary>
public sealed class NeedleInsertionGame : ExplorationGame
{
    /// <summary>Anchored height of the skin toggle in this game, above the tool rail.</summary>
    public const float SkinToggleHeight = 160f;

    /// <summary>Where the needle pierces the body surface (mm, scene space).</summary>
    public Vector3 needleEntryPoint;
    /// <summary>Angle between the shaft and the surface plane, degrees.</summary>
    public float needleAngleDegrees = 45f;
    /// <summary>Direction of the shaft over the surface, degrees from +y towards +x.</summary>
    public float needleHeadingDegrees;
    /// <summary>How far the tip starts inside the surface, mm along the shaft.</summary>
    public float needleStartDepthMm = 5f;

    public NeedleSteering? needle;

    public override bool IsNeedleInsertion => true;

    public override IEnumerator Start()
    {
        StartGame();
        BuildNeedle();
        visualizer?.SetBeamVisible(true);
        visualizer?.SetBodySurfaceTransparent(false);
        var options = Options;
        if (options != null)
        {
            var skin = ShowSkinToggleOn(notify: false);
            Show(options.needleToggle, true);
            options.needleToggle?.SetIsOnWithoutNotify(false);
            Show(options.crossSectionsButton, true);
            // The beam is visible, so its toggle is shown switched on.
            SwitchBeamToggleOn(show: true);
            if (skin != null) RaiseAboveTheRail(skin.GetComponent<RectTransform>()!);
        }
        visualizer?.SetNeedleVisible(false);
        yield break;
    }

    void BuildNeedle()
    {
        needle = NeedleModel.Build();
        needle.entryPoint = needleEntryPoint;
        needle.angleDegrees = needleAngleDegrees;
        needle.headingDegrees = needleHeadingDegrees;
        needle.insertionDepthMm = needleStartDepthMm;
        needle.Apply();
        if (visualizer != null) visualizer.needle = needle.gameObject;
    }

    /// <summary>Moves the skin toggle to the anchored height, keeping its x, out of the rail's packing.</summary>
    static void RaiseAboveTheRail(RectTransform skin)
    {
        if (skin.parent is RectTransform rail) LayoutRebuilder.ForceRebuildLayoutImmediate(rail);
        float x = skin.anchoredPosition.x;
        var element = skin.GetComponent<LayoutElement>() ?? skin.gameObject.AddComponent<LayoutElement>();
        element.ignoreLayout = true;
        skin.anchoredPosition = new Vector2(x, SkinToggleHeight);
    }
}
