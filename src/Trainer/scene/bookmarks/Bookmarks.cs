using Engine;
using Engine.UI;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The simulator screen's views: one button per bookmark of the running game's case, each jumping the probe to
/// its view, and the code field that shows the probe's live view code and restores a pasted one. V shows or
/// hides the code field.
/// </summary>
public sealed class Bookmarks : MonoBehaviour
{
    public UltrasoundProbe? ultrasoundProbe;
    public RectTransform? bookmarksPanel;
    public GameObject? bookmarkButtonPrefab;
    public InputField? viewCodeInputField;
    public Visualizer? visualizer;

    /// <summary>Where the reason a code could not be restored is shown; empty while the last code was fine.</summary>
    public Text? viewCodeMessage;

    /// <summary>The bookmark buttons made when the screen started, in the bookmarks' hierarchy order.</summary>
    public readonly List<Button> bookmarkButtons = [];

    Vector3 shownPosition;
    Quaternion shownRotation;
    bool codeShown;

    void Start()
    {
        ultrasoundProbe ??= FindObjectOfType<UltrasoundProbe>();
        visualizer ??= FindObjectOfType<Visualizer>();
        viewCodeInputField?.onSubmit.AddListener(OnViewCodeSubmitted);
        CreateBookmarkButtons(FindObjectOfType<UsGame>()?.ctDataPrefab?.bookmarks);
    }

    void Update()
    {
        if (viewCodeInputField == null) return;
        if (!viewCodeInputField.isFocused && Input.GetKeyDown(KeyCode.V))
            viewCodeInputField.gameObject.SetActive(!viewCodeInputField.gameObject.activeSelf);
        if (viewCodeInputField.isFocused)
        {
            // Whatever was typed is replaced by the live code once editing ends.
            codeShown = false;
            return;
        }
        // A hidden field (views panel closed, or V pressed) is brought up to date on the frame it shows again
        // rather than given a new text on every move meanwhile.
        if (ultrasoundProbe == null || !viewCodeInputField.gameObject.activeInHierarchy)
        {
            codeShown = false;
            return;
        }
        var pose = ultrasoundProbe.transform;
        // The code only changes with the pose, so its text is made again only then.
        if (codeShown && pose.position == shownPosition && pose.rotation == shownRotation) return;
        shownPosition = pose.position;
        shownRotation = pose.rotation;
        codeShown = true;
        viewCodeInputField.SetTextWithoutNotify(CreateCode());
    }

    /// <summary>One button per <see cref="ProbeBookmark"/> under <paramref name="holder"/>, in hierarchy order; none without a holder.</summary>
    public void CreateBookmarkButtons(GameObject? holder)
    {
        if (holder == null) return;
        foreach (var bookmark in holder.GetComponentsInChildren<ProbeBookmark>(includeInactive: true)) CreateBookmarkButton(bookmark);
    }

    /// <summary>A button named and labelled as the bookmark's object that jumps the probe to it.</summary>
    public void CreateBookmarkButton(ProbeBookmark bookmark)
    {
        if (bookmarksPanel == null || bookmarkButtonPrefab == null) return;
        var button = Instantiate(bookmarkButtonPrefab, bookmarksPanel, false);
        button.name = bookmark.gameObject.name;
        button.SetActive(true);
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null) label.text = bookmark.gameObject.name;
        var clickable = button.GetComponent<Button>()!;
        clickable.onClick.AddListener(() => GoToBookmark(bookmark));
        bookmarkButtons.Add(clickable);
    }

    /// <summary>
    /// Puts the probe at the bookmark's pose and shows the bookmark's image: its transducer, sector angle and depth
    /// range (the far depth clamped to the game's range), the sector rebuilt when any of them changes.
    /// </summary>
    public void GoToBookmark(ProbeBookmark bookmark)
    {
        if (ultrasoundProbe == null) return;
        var probe = ultrasoundProbe.transform;
        probe.position = bookmark.transform.position;
        probe.rotation = bookmark.transform.rotation;
        ultrasoundProbe.ShowImage(bookmark.Geometry);
        visualizer?.SetProbeTiltToGivenRotation(probe.rotation);
    }

    /// <summary>The view code of the probe's current pose.</summary>
    public string CreateCode() =>
        ultrasoundProbe == null ? "" : ViewCode.Create(ultrasoundProbe.transform.position, ultrasoundProbe.transform.rotation);

    /// <summary>
    /// Moves the probe to the pose in <paramref name="code"/>. The whole code is read before the probe moves, so a
    /// code that cannot be read raises <see cref="FormatException"/> and changes nothing.
    /// </summary>
    public void BookmarkFromCode(string code)
    {
        var (position, rotation) = ViewCode.Read(code);
        if (ultrasoundProbe == null) return;
        ultrasoundProbe.transform.position = position;
        ultrasoundProbe.transform.rotation = rotation;
        visualizer?.SetProbeTiltToGivenRotation(rotation);
    }

    /// <summary>The code field's submission: restores the view, or says why the code cannot be read.</summary>
    public void OnViewCodeSubmitted(string code)
    {
        try
        {
            BookmarkFromCode(code);
            SetMessage("");
        }
        catch (FormatException e)
        {
            SetMessage("This view code cannot be read: " + e.Message);
        }
        // Editing ends; the field shows the live code again, of the restored pose or of the unchanged one.
        viewCodeInputField?.DeactivateInputField();
    }

    void SetMessage(string message)
    {
        if (viewCodeMessage == null) return;
        viewCodeMessage.text = message;
        viewCodeMessage.gameObject.SetActive(message.Length > 0);
    }
}
