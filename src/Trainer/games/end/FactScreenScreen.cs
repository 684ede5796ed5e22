/*
 * Creates the canvas for the fact screen, adds the FactScreen component to it and hands that
 * component the widgets it fills or toggles. The picture stands on the left at a fixed size, with
 * a text column beside it holding title, fact, score history and two buttons. Texts that depend on
 * the game are created empty, because FactScreen writes them in its Start.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games.History;

namespace Trainer.Games.End;

/// <summary>"Fact Screen": the chosen game's title, picture and fact; a tap anywhere starts it.</summary>
public static class FactScreenScreen
{
    /// <summary>Distances of the picture and text from the screen's top (below the header) and bottom (above the start hint).</summary>
    const float ContentTop = Theme.HeaderHeight + 34, ContentBottom = 88, Margin = 60;
    /// <summary>
    /// The height is what the reference resolution leaves between the header and the start hint, so
    /// changing either distance resizes the picture.
    /// </summary>
    static readonly Vector2 PictureSize = new(440, Theme.ReferenceResolution.y - ContentTop - ContentBottom);

    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Fact Screen");
        var fact = canvas.gameObject.AddComponent<FactScreen>();
        var header = ScreenChrome.Header(canvas, "Before you scan", fact.ReturnToModeSelector);
        // Found by the name the header gives its button; if there is none, the field stays null
        // and FactScreen skips hiding it.
        fact.returnButton = header.Find("Back Button")?.gameObject;
        UiKit.IconButton(header, "Home Button", Icons.Home, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0), fact.ReturnToHome, size: 44);

        // The picture keeps a size that fits the narrowest landscape canvas; the text column takes the rest of the width.
        var frame = UiKit.Card(canvas, "Picture Frame", new Vector2(0, 1), new Vector2(Margin, -ContentTop), PictureSize, Color.black).rectTransform;
        UiKit.Icon(frame, GamePictureView.PlaceholderName, Icons.Fan, new Color(1, 1, 1, 0.14f), new Vector2(0.5f, 0.5f), Vector2.zero, 300);
        fact.gameImage = UiKit.Node(frame, "Game Image").Stretch(8, 8, 8, 8).gameObject.AddComponent<Image>();
        fact.gameImage.preserveAspect = true;
        // FactScreen ignores presses over anything that catches the pointer, so the picture must
        // let them through for a tap on it to start the game.
        fact.gameImage.raycastTarget = false;
        fact.gameImage.enabled = false;

        // The left inset is the margin, the picture's width and a gap: 60 + 440 + SpaceXl.
        var text = UiKit.Node(canvas, "Text Column").Stretch(Margin + PictureSize.x + Theme.SpaceXl, ContentBottom, Margin, ContentTop);
        var eyebrow = UiKit.Label(text, "Eyebrow", "DID YOU KNOW", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Rows are given as offset from the top and height: the eyebrow ends at 22, the title runs
        // from 28 to 104, the text from 108 to 280, and the history begins at 288. Making one
        // taller means moving those below it.
        eyebrow.rectTransform.Row(0, 22);
        fact.gameTitle = UiKit.Label(text, "Game Title", "", Theme.TitleSize, Theme.TextPrimary, TextAnchor.UpperLeft, FontStyle.Bold).ShrinkToFit(20);
        fact.gameTitle.rectTransform.Row(28, 76);
        fact.gameText = UiKit.Label(text, "Game Text", "", Theme.BodySize, Theme.TextSecondary, TextAnchor.UpperLeft).ShrinkToFit(14);
        fact.gameText.rectTransform.Row(108, 172);
        fact.scoreHistory = ScoreHistoryViewScreen.Build(text, 288);
        fact.referencesButton = UiKit.Button(text, "References Button", "References", ButtonStyle.Ghost, new Vector2(0, 0), Vector2.zero,
            new Vector2(180, 44), fact.GoToReference, Icons.Info).gameObject;
        fact.tutorialButton = UiKit.Button(text, "Tutorial Button", "How to scan", ButtonStyle.Ghost, new Vector2(0, 0), new Vector2(200, 0),
            new Vector2(200, 44), fact.LoadVideoTutorialScene, Icons.Play).gameObject;

        fact.tapToContinue = UiKit.Label(canvas, "Tap To Continue", "Click anywhere to start", Theme.HeadingSize - 2, Theme.Accent,
            TextAnchor.MiddleCenter, FontStyle.Bold).gameObject;
        fact.tapToContinue.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(600, 40));
        // Occupies the same place as the start hint; FactScreen swaps the two on the tap, so this
        // one starts hidden.
        fact.loading = UiKit.Label(canvas, "Loading", "Preparing the patient…", Theme.HeadingSize - 2, Theme.TextSecondary,
            TextAnchor.MiddleCenter).gameObject;
        fact.loading.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(600, 40));
        fact.loading.SetActive(false);
    }
}
