using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Lessons;

/// <summary>
/// The lesson's controls on the simulator screen: a bar with the lesson's status (the host's session code) and the
/// three slicing toggles, the students panel (an "All" toggle and one row with a visibility toggle per student), and
/// on the tool rail the students button and the next-case button. <see cref="InstructionalGame"/> shows what its role needs.
/// </summary>
public static class LessonScreen
{
    public const float PanelWidth = 300;

    /// <summary>Height of the lesson bar: the status line, and for the host the three slicing toggles below it.</summary>
    const float StatusHeight = 52, HostBarHeight = 160;

    public static void Build(RectTransform bodyHalf, SceneOptions options, InstructionalGame game)
    {
        var student = StartupObjects.Ensure().isSpectatorMode;
        var bar = UiKit.Card(bodyHalf, "Lesson Bar", new Vector2(0, 1), new Vector2(Theme.SpaceM, -80),
            new Vector2(PanelWidth, student ? StatusHeight : HostBarHeight), Theme.SurfaceOverlay).rectTransform;
        bar.GetComponent<Image>()!.raycastTarget = true;
        game.lessonStatusText = UiKit.Label(bar, "Status", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        game.lessonStatusText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceS), new Vector2(PanelWidth - 2 * Theme.SpaceM, 36), new Vector2(0, 1));
        options.sessionCode = game.lessonStatusText;
        var group = bar.gameObject.AddComponent<ToggleGroup>();
        game.slicingOffToggle = SlicingToggle(bar, group, "Slicing Off Toggle", "No cut", 0, true);
        game.slicingBottomToggle = SlicingToggle(bar, group, "Slicing Bottom Toggle", "Cut from below", 1, false);
        game.slicingTopToggle = SlicingToggle(bar, group, "Slicing Top Toggle", "Cut from above", 2, false);
        options.disableSlicingToggle = game.slicingOffToggle;

        // At the top right of the body view, clear of the probe handles, which sit in its middle and lower half.
        var panel = UiKit.Card(bodyHalf, "Students Panel", new Vector2(1, 1), new Vector2(-Theme.SpaceM, -80), new Vector2(PanelWidth, 200),
            Theme.SurfaceOverlay).rectTransform;
        panel.GetComponent<Image>()!.raycastTarget = true;
        game.studentsTitle = UiKit.Label(panel, "Title", "Students (0)", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        game.studentsTitle.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceS), new Vector2(180, 32), new Vector2(0, 1));
        game.allStudentsVisibilityToggle = UiKit.CheckBox(panel, "All Students Toggle", "All", new Vector2(1, 1), new Vector2(-90, -Theme.SpaceS - 16), 80, true);
        var list = UiKit.Node(panel, "Students List").Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -48), new Vector2(PanelWidth - 2 * Theme.SpaceM, 144), new Vector2(0, 1));
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 4;
        column.childControlHeight = column.childForceExpandHeight = false;
        game.studentsList = list;
        var row = UiKit.CheckBox(panel, "Student Row", "", new Vector2(0, 1), Vector2.zero, PanelWidth - 2 * Theme.SpaceM, true);
        row.gameObject.SetActive(false);
        game.studentRowTemplate = row.gameObject;
        options.studentsPanel = panel.gameObject;

        if (bodyHalf.Find("Tool Rail") is { } rail)
        {
            options.studentsButton = UiKit.IconToggle(rail, "Students Button", Icons.Students, new Vector2(0.5f, 0.5f), Vector2.zero, false, _ => { }, "Students");
            options.studentsButton.gameObject.SetActive(false);
            options.casesButton = UiKit.IconButton(rail, "Cases Button", Icons.ChevronRight, new Vector2(0.5f, 0.5f), Vector2.zero, game.NextCase, "Next case");
            options.casesButton.gameObject.SetActive(false);
        }
    }

    static Toggle SlicingToggle(RectTransform bar, ToggleGroup group, string name, string label, int row, bool isOn)
    {
        var toggle = UiKit.CheckBox(bar, name, label, new Vector2(0, 1), new Vector2(Theme.SpaceM, -60 - row * 34), PanelWidth - 2 * Theme.SpaceM, isOn);
        toggle.group = group;
        return toggle;
    }
}
