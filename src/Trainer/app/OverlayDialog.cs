using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// A dialog over whatever screen is showing, on a canvas of its own in the current scene: a dimmed backdrop and a
/// card with a title and a close button. Escape or the close button closes it; back navigation leaves the
/// screen alone while one is open.
/// </summary>
public sealed class OverlayDialog : MonoBehaviour
{
    public const int SortingOrder = 100;
    public const string CloseButtonName = "Close Button";

    /// <summary>A dialog was closed in this frame: the Escape that closed it must not also go back a screen.</summary>
    public static int closedFrame { get => Shared.closedFrame; set => Shared.closedFrame = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public int closedFrame = -1;
    }

    public GameObject? focusOnOpen;

    /// <summary>Whether a dialog is open in the current scene.</summary>
    public static bool IsOpen => FindObjectOfType<OverlayDialog>() != null || closedFrame == Time.frameCount;

    /// <summary>Opens a dialog named <paramref name="name"/> (replacing an open one of that name) and returns its card.</summary>
    public static RectTransform Open(string name, string title, Vector2 size)
    {
        var open = GameObject.Find(name);
        if (open != null) Destroy(open);
        var canvas = UiKit.Canvas(name, SortingOrder);
        var dialog = canvas.gameObject.AddComponent<OverlayDialog>();
        var backdrop = UiKit.Panel(canvas, "Backdrop", Theme.SurfaceOverlay);
        backdrop.rectTransform.Stretch();
        backdrop.raycastTarget = true;
        var card = UiKit.Card(canvas, "Card", new Vector2(0.5f, 0.5f), Vector2.zero, size, Theme.Surface).rectTransform;
        var heading = UiKit.Label(card, "Title", title, Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(size.x - 2 * Theme.SpaceL - 52, 36), new Vector2(0, 1));
        UiKit.IconButton(card, CloseButtonName, Icons.Close, new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), dialog.Close, size: 40);
        return card;
    }

    /// <summary>Focuses <see cref="focusOnOpen"/>; a text field there starts with its whole text selected.</summary>
    void Start()
    {
        if (focusOnOpen == null) return;
        EventSystem.current?.SetSelectedGameObject(focusOnOpen);
        focusOnOpen.GetComponent<InputField>()?.SelectAll();
    }

    void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    public void Close()
    {
        closedFrame = Time.frameCount;
        Destroy(gameObject);
    }
}
