/*
 * Builds the brightness advice screen in code: a header and one card with an icon, a title, body
 * text and two buttons. The BrightnessPrompter component goes onto the canvas before the card is
 * filled, because the buttons take its methods as their actions.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"Brightness Prompter": the first-run advice to turn the display's brightness up.</summary>
public static class BrightnessPrompterScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Brightness Prompter");
        var prompter = canvas.gameObject.AddComponent<BrightnessPrompter>();
        ScreenChrome.Header(canvas, "Before you start");
        // The icon and texts use y 1 with negative offsets and the buttons y 0 with positive ones,
        // so changing the height of 420 changes the gap between the two groups.
        var card = UiKit.Card(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 420), Theme.Surface).rectTransform;
        UiKit.Icon(card, "Icon", Icons.Sun, Theme.Warning, new Vector2(0.5f, 1), new Vector2(0, -36), 84);
        var title = UiKit.Label(card, "Title", "Turn your screen's brightness up", Theme.TitleSize - 4, Theme.TextPrimary, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -136), new Vector2(600, 44));
        var body = UiKit.Label(card, "Body",
            "Sonograms are made of fine shades of grey. Set your display to full brightness and avoid glare so " +
            "that faint echoes stay visible.", Theme.BodySize, Theme.TextSecondary, TextAnchor.UpperCenter);
        body.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(560, 100));
        // LaunchTutorial loads the module selector.
        UiKit.Button(card, "Continue Button", "Continue", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, 84),
            new Vector2(300, Theme.ButtonHeight), prompter.LaunchTutorial);
        UiKit.Button(card, "Terms Button", "Terms and privacy", ButtonStyle.Ghost, new Vector2(0.5f, 0), new Vector2(0, 24),
            new Vector2(260, 44), prompter.CheckTerms);
    }
}
