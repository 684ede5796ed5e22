using Engine;
using Engine.UI;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// The module and bookmark buttons of one tutorial screen. A button is coloured on its image (a screen of UI
/// widgets) or, failing that, on its renderer's material (a screen of 3-D buttons in the room).
/// </summary>
public sealed class TutorialScreenButtons
{
    public List<GameObject> moduleButtons = [];
    public List<GameObject> tutorialButtons = [];

    public static void SetColor(GameObject? button, Color color)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } image) image.color = color;
        else if (button.GetComponent<Renderer>()?.material is { } material) material.color = color;
    }

    public static Color ColorOf(GameObject button) =>
        button.GetComponent<Image>()?.color ?? button.GetComponent<Renderer>()?.material?.color ?? Color.clear;
}
