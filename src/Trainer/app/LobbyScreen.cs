/*
 * Builds the lobby's controls in code and hands them to the Lobby component, which holds the
 * behaviour. The component is added first because the header and the join button take its methods
 * as callbacks. Its fields are filled before Lobby.Start uses them.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"Lobby": where a student enters a live lesson (its local part: disclaimer, colour, way back).</summary>
public static class LobbyScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Lobby");
        var lobby = canvas.gameObject.AddComponent<Lobby>();
        ScreenChrome.Header(canvas, "Live lesson lobby", lobby.ReturnBack);
        // Children are placed by fixed offsets, most from the card's top edge (negative y), the
        // status and join button from its bottom. Adding a row means shifting its neighbours by
        // hand and keeping the two groups apart within 460 units.
        var card = UiKit.Card(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(640, 460), Theme.Surface).rectTransform;
        var title = UiKit.Label(card, "Title", "Join a live lesson", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(560, 36));
        ScreenChrome.Paragraph(card, "Disclaimer",
            "Images in this trainer are simulated for education and must not be used for diagnosis.", 76, 60);
        var row = UiKit.Node(card, "Disclaimer Row").Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -150), new Vector2(560, 36));
        // The check box is a child of this row, so hiding the row for a spectator hides the box
        // and its label together.
        lobby.disclaimerRow = row.gameObject;
        lobby.disclaimerToggle = UiKit.CheckBox(row, "Disclaimer Toggle", "I understand and accept", new Vector2(0, 0.5f), Vector2.zero, 560, false);
        var colourLabel = UiKit.Label(card, "Colour Label", "Your colour in the lesson", Theme.CaptionSize, Theme.TextSecondary);
        colourLabel.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -210), new Vector2(560, 24));
        // The starting 0 is only a placeholder position; Lobby.Start replaces it with a random
        // one.
        lobby.colorSlider = UiKit.Slider(card, "Colour Slider", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(592, 32), 0);
        // Lobby recolours these two images, so the slider must come with a handle and a fill that
        // each carry an Image; a missing rect fails here, while building.
        lobby.colorHandle = lobby.colorSlider.handleRect!.GetComponent<Image>();
        lobby.colorTrack = lobby.colorSlider.fillRect!.GetComponent<Image>();
        lobby.statusText = UiKit.Label(card, "Status", "", Theme.CaptionSize, Theme.Warning, TextAnchor.UpperLeft);
        lobby.statusText.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceL, 96), new Vector2(592, 50));
        lobby.joinButton = UiKit.Button(card, "Join Button", "Join lesson", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, Theme.SpaceL),
            new Vector2(592, Theme.ButtonHeight), lobby.Join);
    }
}
