/*
 * Builds the consent screen and leaves its card hidden. A PrivacyConsent component on the canvas
 * handles both buttons and receives the card as its panel, so showing the card is left to code
 * outside Build.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"Init": the objects that live for the whole run, then the privacy-consent step.</summary>
public static class InitScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Privacy Consent");
        // No back action is passed here, unlike on screens that lead back to an earlier one.
        ScreenChrome.Header(canvas, "Welcome");
        // Must exist before the buttons, which bind to its methods. It sits on the canvas rather
        // than the card, so hiding the card does not deactivate it.
        var consent = canvas.gameObject.AddComponent<PrivacyConsent>();
        var card = UiKit.Card(canvas, "Consent Card", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(660, 330), Theme.Surface).rectTransform;
        UiKit.Icon(card, "Icon", Icons.Info, Theme.Accent, new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), 44);
        var title = UiKit.Label(card, "Title", "Your privacy", Theme.TitleSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(88, -Theme.SpaceL), new Vector2(500, 44), new Vector2(0, 1));
        ScreenChrome.Paragraph(card, "Body",
            "The trainer keeps your progress and settings on this computer only. Nothing about you is sent anywhere " +
            "unless you sign in to the instructor tools.\n\nBy continuing you agree to the terms of use and the privacy policy.",
            90, 140);
        // Anchored bottom left, with the agree button bottom right: 200 + 260 fits side by side in
        // the card's 660.
        UiKit.Button(card, "Privacy Policy Button", "Privacy policy", ButtonStyle.Ghost, new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL), new Vector2(200, Theme.ButtonHeight), consent.OpenPrivacyPolicy);
        UiKit.Button(card, "Agree Button", "Agree and continue", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-Theme.SpaceL, Theme.SpaceL), new Vector2(260, Theme.ButtonHeight), consent.Agree);
        consent.panel = card.gameObject;
        card.gameObject.SetActive(false);
        ScreenChrome.Footer(canvas, "© Quillmarn · Simulated images for training only, not for diagnosis");
    }
}
