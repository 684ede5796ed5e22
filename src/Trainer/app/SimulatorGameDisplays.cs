using Engine;
using Engine.UI;
using Trainer.Games.Questions;
using Trainer.Games.Sweep;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.App;

/// <summary>
/// The simulator screen's game displays that only some games show: the sweep game's capture button with its hint
/// badge and its marker template, the question games' markers parent and question panel, the challenge's
/// scoreboard and streak text, and the hint line. Everything is built once, hidden, and shown by the game that
/// needs it. They sit where neither the sonogram fan (centred in its half, clear of the top 150 units) nor the
/// tool rail (the body half's bottom 112 units) is.
/// </summary>
public static class SimulatorGameDisplays
{
    /// <summary>Colour of the sweep game's captured-point markers and of unanswered question markers.</summary>
    public static readonly Color MarkerColor = new(1f, 0.85f, 0.1f, 1f);
    /// <summary>Bottom of the body half's displays: above the tool rail.</summary>
    public const float AboveRail = 124;
    public static readonly Vector2 PanelSize = new(460, 330);

    public static void Build(RectTransform bodyHalf, RectTransform sonogramHalf, SceneOptions options, Camera bodyCamera)
    {
        MarkerOverlayCamera.Build(bodyCamera);
        options.swipeUnit = ScanMarkerTemplate();
        CaptureButton(bodyHalf, options);
        HintLine(bodyHalf, options);
        options.questionMarks = new GameObject(SceneOptions.QuestionMarksObjectName);
        options.questionMarks.SetActive(false);
        QuestionPanel(bodyHalf, options);
        Scoreboard(sonogramHalf, options);
    }

    /// <summary>A 1 mm cube on the markers' layer; a captured point's marker pops up at scale 4 and shrinks away.</summary>
    static GameObject ScanMarkerTemplate()
    {
        var template = new GameObject("Scan Point Marker") { layer = TrainerLayers.GameMarkers };
        template.SetActive(false);
        template.AddComponent<MeshFilter>().sharedMesh = ProbeModel.Box(Vector3.one);
        template.AddComponent<MeshRenderer>().sharedMaterial = Unlit("Scan Point", MarkerColor);
        return template;
    }

    static Material Unlit(string name, Color color) => new(Shader.Find("Unlit/Color")!) { name = name, color = color };

    static void CaptureButton(RectTransform bodyHalf, SceneOptions options)
    {
        options.captureButton = UiKit.Button(bodyHalf, "Capture Button", "Capture", ButtonStyle.Primary, new Vector2(1, 0),
            new Vector2(-Theme.SpaceM, AboveRail), new Vector2(180, Theme.ButtonHeight), options.Capture, Icons.Camera);
        ((RectTransform)options.captureButton.transform).pivot = new Vector2(1, 0);
        var badge = UiKit.Icon((RectTransform)options.captureButton.transform, SweepGame.BadgeObjectName, Icons.Disc, Theme.Danger,
            new Vector2(1, 1), new Vector2(4, 4), 14).gameObject;
        badge.SetActive(false);
        options.captureButton.gameObject.SetActive(false);
    }

    /// <summary>The game's hint line, above the question panel's place.</summary>
    static void HintLine(RectTransform bodyHalf, SceneOptions options)
    {
        options.screenText = UiKit.Label(bodyHalf, "Screen Text", "", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleCenter);
        options.screenText.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, AboveRail + PanelSize.y + Theme.SpaceS),
            new Vector2(PanelSize.x, 48), new Vector2(0.5f, 0));
        options.screenText.gameObject.SetActive(false);
    }

    static void QuestionPanel(RectTransform bodyHalf, SceneOptions options)
    {
        var card = UiKit.Card(bodyHalf, "Question Panel", new Vector2(0.5f, 0), new Vector2(0, AboveRail), PanelSize, Theme.SurfaceOverlay).rectTransform;
        card.pivot = new Vector2(0.5f, 0);
        var controller = card.gameObject.AddComponent<QuestionPanelController>();
        controller.questionPanel = card.gameObject;
        controller.questionText = UiKit.Label(card, "Question", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        controller.questionText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceS), new Vector2(PanelSize.x - 96, 60), new Vector2(0, 1));
        UiKit.IconButton(card, "Close Button", Icons.Close, new Vector2(1, 1), new Vector2(-Theme.SpaceM, -Theme.SpaceM), options.ToggleQuestionPanel, size: 36)
            .GetComponent<RectTransform>()!.pivot = new Vector2(1, 1);
        var size = new Vector2(PanelSize.x - 2 * Theme.SpaceL, 40);
        for (var i = 0; i < QuestionMark.MaxAnswers; i++)
        {
            var index = i;
            var button = UiKit.Button(card, "Answer " + (i + 1), "", ButtonStyle.Primary, new Vector2(0.5f, 1), new Vector2(0, -76 - 48 * i),
                size, () => controller.Answer(index));
            ((RectTransform)button.transform).pivot = new Vector2(0.5f, 1);
            controller.answerButtons[i] = button;
            controller.buttonImages[i] = button.GetComponent<Image>();
            controller.answerTexts[i] = button.transform.Find("Text")?.GetComponent<Text>();
            controller.ticks[i] = UiKit.Icon(button.transform, "Tick", Icons.Tick, Theme.Success, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), 24).gameObject;
            controller.crosses[i] = UiKit.Icon(button.transform, "Cross", Icons.Close, Theme.Danger, new Vector2(1, 0.5f), new Vector2(-Theme.SpaceM, 0), 24).gameObject;
            controller.ticks[i]!.SetActive(false);
            controller.crosses[i]!.SetActive(false);
            button.gameObject.SetActive(false);
        }
        controller.progressBar = options.progressBar;
        controller.unansweredMat = Unlit("Question Unanswered", MarkerColor);
        controller.correctAnsweredMat = Unlit("Question Correct", Theme.Success);
        controller.incorrectAnsweredMat = Unlit("Question Incorrect", Theme.Danger);
        options.questionPanel = card.gameObject;
        options.questionPanelController = controller;
        card.gameObject.SetActive(false);
    }

    /// <summary>
    /// The challenge's score and streak, on the sonogram half's left under the pie timer, clear of the fan and of
    /// the scanner controls on the right.
    /// </summary>
    static void Scoreboard(RectTransform sonogramHalf, SceneOptions options)
    {
        var board = UiKit.Card(sonogramHalf, "Scoreboard", new Vector2(0, 1), new Vector2(Theme.SpaceM, -132), new Vector2(160, 44), Theme.SurfaceOverlay).rectTransform;
        board.pivot = new Vector2(0, 1);
        var scoreboard = board.gameObject.AddComponent<Scoreboard>();
        scoreboard.text = UiKit.Label(board, "Score", "0", Theme.HeadingSize, Theme.Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        scoreboard.text.rectTransform.Stretch();
        options.scoreboard = board.gameObject;
        board.gameObject.SetActive(false);
        options.streakText = UiKit.Label(sonogramHalf, "Streak Text", "", Theme.BodySize, Theme.Warning, TextAnchor.UpperLeft, FontStyle.Bold);
        options.streakText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -184), new Vector2(220, 56), new Vector2(0, 1));
        options.streakText.gameObject.SetActive(false);
    }
}
