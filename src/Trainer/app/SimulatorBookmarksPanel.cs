using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// The simulator screen's views panel (opened by the bookmarks toggle): a button per case view, the live view
/// code with the reason a pasted one could not be read, and a button that saves the current view; and the probe
/// guide that games steer onto views.
/// </summary>
public static class SimulatorBookmarksPanel
{
    public const string NewBookmarkName = "My View";

    /// <summary>How many view buttons the panel's list has room for (two columns of ten).</summary>
    public const int ButtonCapacity = 20;

    public const string ListFullText = "The list of views is full";

    public static readonly Color ImmobileProbeColor = new(0.96f, 0.65f, 0.14f, 1f);

    public static Bookmarks Build(RectTransform bodyHalf, SceneOptions options, Visualizer visualizer, UltrasoundProbe probe)
    {
        var card = UiKit.Card(bodyHalf, "Bookmarks Panel", new Vector2(0, 0), new Vector2(Theme.SpaceM, 120), new Vector2(380, 540),
            Theme.SurfaceOverlay, 16).rectTransform;
        card.pivot = new Vector2(0, 0);
        var title = UiKit.Label(card, "Title", "Views", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceS), new Vector2(240, 32));
        var list = UiKit.Node(card, "Bookmark Buttons").Place(new Vector2(0, 1), new Vector2(0, -44), new Vector2(380, 350));
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(170, 30);
        grid.spacing = new Vector2(8, 5);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 2;
        grid.padding = new RectOffset(12, 12, 0, 0);
        var template = UiKit.Button(card, "Bookmark Button", "", ButtonStyle.Secondary, new Vector2(0, 1), Vector2.zero, new Vector2(170, 30), () => { });
        var templateText = template.GetComponentInChildren<Text>()!;
        templateText.fontSize = Theme.SmallSize;
        template.gameObject.SetActive(false);

        // On the always-shown half, so the V key and the live code work while the panel is closed.
        var bookmarks = bodyHalf.gameObject.AddComponent<Bookmarks>();
        bookmarks.ultrasoundProbe = probe;
        bookmarks.visualizer = visualizer;
        bookmarks.bookmarksPanel = list;
        bookmarks.bookmarkButtonPrefab = template.gameObject;
        var codeLabel = UiKit.Label(card, "View Code Label", "View code (V shows or hides it)", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft);
        codeLabel.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceM, 122), new Vector2(340, 18));
        bookmarks.viewCodeInputField = UiKit.Field(card, "View Code Field", "Paste a view code and press Enter", new Vector2(0.5f, 0),
            new Vector2(0, 80), new Vector2(348, 38));
        bookmarks.viewCodeInputField.textComponent!.fontSize = Theme.SmallSize;
        bookmarks.viewCodeMessage = UiKit.Label(card, "View Code Message", "", Theme.SmallSize, Theme.Danger, TextAnchor.UpperLeft);
        bookmarks.viewCodeMessage.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceM, 56), new Vector2(348, 22));
        bookmarks.viewCodeMessage.gameObject.SetActive(false);
        Button? save = null;
        save = UiKit.Button(card, "Save View Button", "Save this view", ButtonStyle.Primary, new Vector2(0.5f, 0), new Vector2(0, 12),
            new Vector2(348, 40), () => SaveView(probe, bookmarks, save!), Icons.Bookmark);

        probe.bookmarkPrefab = BookmarkTemplate();
        new GameObject(UltrasoundProbe.BookmarksObjectName);
        options.bookmarkOptionsPanel = card.gameObject;
        card.gameObject.SetActive(false);
        ProbeHelperFor(options, visualizer);
        return bookmarks;
    }

    /// <summary>A new bookmark at the probe's view, with its button after the case's ones, while the list has room.</summary>
    static void SaveView(UltrasoundProbe probe, Bookmarks bookmarks, Button save)
    {
        if (bookmarks.bookmarkButtons.Count < ButtonCapacity && probe.CreateBookmark() is { } bookmark)
        {
            bookmark.gameObject.name = NewBookmarkName + " " + (bookmark.transform.parent?.childCount ?? 1);
            bookmarks.CreateBookmarkButton(bookmark);
        }
        if (bookmarks.bookmarkButtons.Count < ButtonCapacity) return;
        save.interactable = false;
        var label = save.GetComponentInChildren<Text>();
        if (label != null) label.text = ListFullText;
    }

    static GameObject BookmarkTemplate()
    {
        var template = new GameObject("Bookmark");
        template.SetActive(false);
        template.AddComponent<ProbeBookmark>();
        return template;
    }

    static void ProbeHelperFor(SceneOptions options, Visualizer visualizer)
    {
        var helper = new GameObject(SceneOptions.ProbeHelperObjectName).AddComponent<ProbeHelper>();
        helper.visualizer = visualizer;
        helper.sceneOptions = options;
        helper.mat_probe_immobile = new Material(Shader.Find("Standard")!) { name = "Probe Immobile", color = ImmobileProbeColor };
        options.probeHelper = helper.gameObject;
    }
}
