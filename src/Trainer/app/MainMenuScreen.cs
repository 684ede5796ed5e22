/*
 * Lays out the main menu and connects it to the MainMenu component, which does the background
 * loading. The two tiles call that component, and it shows the matching loading view while the
 * scene loads; a second press during a load is ignored there. The other buttons go through
 * ScreenChrome.LoadLater and have no progress view. Which header buttons appear is decided once,
 * while the screen is built.
 */
using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>"MainMenu": the simulator and streaming entries, each with its loading view.</summary>
public static class MainMenuScreen
{
    public static void Build()
    {
        var canvas = ScreenChrome.Screen("Main Menu");
        // Added before the tiles because they take its methods as click handlers; its loading
        // views are filled in further down.
        var menu = canvas.gameObject.AddComponent<MainMenu>();
        var header = ScreenChrome.Header(canvas, "Main menu", ScreenChrome.LoadLater(canvas, SceneNames.SignInInstructorTools));
        Tile(canvas, "Simulator Entry", Icons.Probe, "Ultrasound simulator",
            "Scan virtual patients, learn the standard views and play the training games.", new Vector2(-230, -20), true, menu.OpenSimulator);
        Tile(canvas, "Streaming Entry", Icons.Broadcast, "Stream to a PC",
            "Show this device's view on a classroom computer: open a game, then Options, Stream to a PC.", new Vector2(230, -20), true,
            menu.OpenStreaming);
        UiKit.Button(canvas, "Receiver Entry", "Show a device's stream on this PC", ButtonStyle.Ghost, new Vector2(0.5f, 0), new Vector2(0, 64),
            new Vector2(420, Theme.ButtonHeight), ScreenChrome.LoadLater(canvas, SceneNames.BroadcastReceiver), Icons.Broadcast);
        CloudButtons(header, canvas);
        // MainMenu accepts a null view and would then load without showing progress, so a
        // forgotten assignment here raises no error.
        menu.simulatorLoadingView = LoadingView(canvas, "Simulator Loading");
        menu.streamingLoadingView = LoadingView(canvas, "Streaming Loading");
        ScreenChrome.Footer(canvas, "Simulated images for training only, not for diagnosis");
    }

    /// <summary>At the header's right: the support chat, and for a signed-in instructor their students and results.</summary>
    static void CloudButtons(RectTransform header, RectTransform canvas)
    {
        var size = new Vector2(210, 44);
        UiKit.Button(header, "Support Chat Button", "Support chat", ButtonStyle.Secondary, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL, 0),
            size, ScreenChrome.LoadLater(canvas, SceneNames.SupportChat), Icons.Person);
        // Both conditions are needed: a cloud session alone does not show the button, nor does
        // instructor mode without a session. They are read only here, so a change shows after the
        // screen is built again.
        if (Trainer.Cloud.CloudClient.session != null && StartupObjects.Ensure().isInstructorMode)
            UiKit.Button(header, "Students Button", "My students", ButtonStyle.Secondary, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceL - size.x - Theme.SpaceS, 0),
                size, ScreenChrome.LoadLater(canvas, SceneNames.StudentManagement), Icons.Students);
    }

    /// <summary>
    /// Makes the whole card one button. With enabled false the tile keeps its place but turns to
    /// muted colours, loses its "OPEN" chip and does not react to clicks.
    /// </summary>
    static RectTransform Tile(RectTransform canvas, string name, Sprite icon, string title, string text, Vector2 position, bool enabled, Action onClick)
    {
        var size = new Vector2(420, 340);
        var image = UiKit.Card(canvas, name, new Vector2(0.5f, 0.5f), position, size, Theme.Surface);
        // The card's image is what the pointer hits; without a raycast target the button on it
        // would receive no clicks there.
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        // The button's state tints are applied to the card's background, not to the icons or
        // labels placed on it.
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        button.interactable = enabled;
        var rect = image.rectTransform;
        UiKit.Icon(rect, "Icon Background", Icons.Disc, enabled ? Theme.AccentSoft : Theme.SurfaceRaised, new Vector2(0.5f, 1), new Vector2(0, -40), 110);
        UiKit.Icon(rect, "Icon", icon, enabled ? Theme.Accent : Theme.TextMuted, new Vector2(0.5f, 1), new Vector2(0, -62), 66);
        var heading = UiKit.Label(rect, "Title", title, Theme.HeadingSize, enabled ? Theme.TextPrimary : Theme.TextMuted, TextAnchor.MiddleCenter, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(380, 36));
        var body = UiKit.Label(rect, "Text", text, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.UpperCenter);
        body.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(360, 80));
        if (enabled)
            UiKit.Badge(rect, "Open Chip", "OPEN", Theme.Accent, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(120, 30));
        return rect;
    }

    /// <summary>
    /// Builds one progress dialog. MainMenu switches it on and off through the returned component's
    /// game object and feeds it the load's progress every frame.
    /// </summary>
    static SceneLoadProgress LoadingView(RectTransform canvas, string name)
    {
        var card = ScreenChrome.Dialog(canvas, name, "Preparing the simulator", new Vector2(520, 200));
        // The component sits on the card's parent, so switching its game object on or off takes
        // the whole dialog along, not just the card.
        var view = card.parent!.gameObject.AddComponent<SceneLoadProgress>();
        view.slider = UiKit.Slider(card, "Progress", new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(460, 30), 0);
        // The slider serves as a progress bar here, so the user must not be able to drag it.
        view.slider.interactable = false;
        view.text = UiKit.Label(card, "Progress Text", "Loading.. 0%", Theme.BodySize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        view.text.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(460, 30));
        return view;
    }
}
