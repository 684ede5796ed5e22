using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>
/// The keys every screen shares, on the object that lives for the whole run: Escape goes back to the previous
/// screen of the navigation (in the simulator to the game list), F1 or ? opens the list of shortcuts. It keeps
/// the screens the user has passed through; a screen that only forwarded to another (<see cref="Forwarding"/>) is
/// not kept, and coming back to an earlier screen forgets the ones after it. Screens with an Escape rule of their
/// own keep it.
/// </summary>
public sealed class KeyboardNavigation : MonoBehaviour
{
    public const string HelpOverlayName = "Help Overlay";

    /// <summary>Screens whose own behaviour answers Escape.</summary>
    public static readonly HashSet<string> ScenesWithOwnEscape =
    [
        SceneNames.GameSelector, SceneNames.GameSelectorInstructor, SceneNames.FactScreen, SceneNames.VolumeDownloader,
    ];

    public readonly List<string> history = new();

    bool goingBack;
    bool forwarding;
    // A text field had the keyboard at the end of the last frame: an Escape now is its own (it cancels the edit).
    bool typedLastFrame;

    /// <summary>Created while the first scene builds: that scene starts the history, its load event may already be past.</summary>
    void Awake()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        string first = SceneManager.GetActiveScene().name;
        if (!string.IsNullOrEmpty(first)) history.Add(first);
    }

    /// <summary>Called by a screen that passes the user straight on: the next screen takes its place in the history.</summary>
    public static void Forwarding()
    {
        var navigation = FindObjectOfType<KeyboardNavigation>();
        if (navigation != null) navigation.forwarding = true;
    }

    void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        string name = scene.name;
        bool forwarded = forwarding && history.Count > 0;
        forwarding = false;
        int earlier = history.LastIndexOf(name);
        if (goingBack || earlier >= 0)
        {
            goingBack = false;
            if (earlier >= 0) history.RemoveRange(earlier + 1, history.Count - earlier - 1);
            else history.Add(name);
            return;
        }
        if (forwarded) history[^1] = name;
        else history.Add(name);
    }

    void LateUpdate() => typedLastFrame = IsTyping();

    void Update()
    {
        if (IsTyping() || typedLastFrame) return;
        if (Input.GetKeyDown(KeyCode.F1) || Input.inputString.Contains('?'))
        {
            ToggleHelp();
            return;
        }
        if (!Input.GetKeyDown(KeyCode.Escape) || OverlayDialog.IsOpen) return;
        string current = SceneManager.GetActiveScene().name;
        if (ScenesWithOwnEscape.Contains(current)) return;
        GoBack(current);
    }

    /// <summary>Whether a text field has the keyboard: its keys are its own.</summary>
    public static bool IsTyping() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    public void GoBack(string current)
    {
        if (current == SceneNames.UltrasoundSimulator)
        {
            var options = FindObjectOfType<SceneOptions>();
            if (options != null)
            {
                options.DoReturnToGameSelector();
                return;
            }
        }
        if (history.Count < 2) return;
        history.RemoveAt(history.Count - 1);
        goingBack = true;
        SceneManager.LoadScene(history[^1]);
    }

    public static void ToggleHelp()
    {
        var open = GameObject.Find(HelpOverlayName);
        if (open != null)
        {
            open.GetComponent<OverlayDialog>()!.Close();
            return;
        }
        ShowHelp();
    }

    static void ShowHelp()
    {
        var shortcuts = KeyboardShortcuts.All;
        const float rowHeight = 36;
        var card = OverlayDialog.Open(HelpOverlayName, "Keyboard shortcuts", new Vector2(900, 110 + rowHeight * shortcuts.Length));
        for (int i = 0; i < shortcuts.Length; i++)
        {
            var (keys, where, does) = shortcuts[i];
            float y = -80 - i * rowHeight;
            var key = UiKit.Label(card, "Keys " + (i + 1), keys, Theme.CaptionSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
            key.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, y), new Vector2(220, rowHeight), new Vector2(0, 1));
            var place = UiKit.Label(card, "Where " + (i + 1), where, Theme.CaptionSize, Theme.TextMuted);
            place.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL + 230, y), new Vector2(120, rowHeight), new Vector2(0, 1));
            var effect = UiKit.Label(card, "Does " + (i + 1), does, Theme.CaptionSize, Theme.TextPrimary);
            effect.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL + 360, y), new Vector2(900 - 2 * Theme.SpaceL - 360, rowHeight), new Vector2(0, 1));
        }
    }
}
