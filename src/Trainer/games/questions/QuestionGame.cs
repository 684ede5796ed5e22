/*
 * Start copies each template in questions into a live marker, subscribes to its tap and to the
 * panel's answer event, then shows the hint and the empty progress bar. A tap opens the panel,
 * which sets the marker's status before calling OnQuestionAnswered; there the two counters rise
 * and the bar and saved progress follow. Once as many answers are in as there are questions,
 * EndGame is scheduled and judges the result from those counters.
 */
using System.Collections;
using Engine;
using Trainer.App;
using Trainer.Games.End;
using Trainer.Games.History;

namespace Trainer.Games.Questions;

/// <summary>
/// A fixed set of authored questions at points inside the patient. The learner scans for the markers, taps them
/// and answers; the game is won when every answer is right.
/// </summary>
public sealed class QuestionGame : UsGame
{
    public const string HintText = "Move the probe to find yellow marks. Tap on them and answer questions!";
    public const float EndDelaySeconds = 1f;

    public string winMessage = "Every answer was right!";
    public string loseMessage = "Some answers were wrong. Try again!";
    /// <summary>The marker templates, each a question with its answers at its position (children of the game object).</summary>
    public QuestionMark[] questions = [];
    /// <summary>
    /// Rebuilt by Start, one live marker per template and in the same order.
    /// </summary>
    public List<QuestionMark> instances = new();
    public GameObject? questionMarksParent;
    public int answeredQuestionCount;
    public int correctlyAnsweredQuestionCount;

    QuestionPanelController? panel;

    /// <summary>
    /// A fraction from 0 to 1, unlike EndScore; the progress bar takes it times 100, so 3 right of
    /// 4 gives 75. The test for no questions avoids dividing by zero.
    /// </summary>
    public override float Score => questions.Length == 0 ? 0f : (float)correctlyAnsweredQuestionCount / questions.Length;

    public override IEnumerator Start()
    {
        StartGame();
        tissues?.SetActive(false);
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        panel = sceneOptions?.questionPanelController as QuestionPanelController;
        if (panel != null) panel.OnQuestionAnswered += OnQuestionAnswered;
        questionMarksParent = sceneOptions?.questionMarks;
        instances = new List<QuestionMark>();
        foreach (var template in questions)
        {
            // Templates stay inactive; each copy comes alive under the markers' parent.
            var copy = Instantiate(template.gameObject, questionMarksParent?.transform, true);
            // Activating the copy lets its Awake run, which gives it a mesh and a collider for
            // taps if it has none.
            copy.SetActive(true);
            var marker = copy.GetComponent<QuestionMark>()!;
            marker.OnQuestionMarkTap += OnQuestionMarkTap;
            instances.Add(marker);
        }
        sceneOptions?.ShowScreenText(HintText);
        InitGame();
        yield break;
    }

    public override void InitGame()
    {
        questionMarksParent?.SetActive(true);
        InitUI();
    }

    public override void InitUI()
    {
        var bar = sceneOptions?.progressBar;
        if (bar == null) return;
        bar.gameObject.SetActive(true);
        bar.SetProgress(0, true);
    }

    public override void InitTutorial() { }

    void OnQuestionMarkTap(QuestionMark marker)
    {
        // A marker can be answered once, right or wrong, so answeredQuestionCount cannot pass the
        // number of markers through repeated taps.
        if (marker.status != QuestionMark.Status.Unanswered || panel == null || sceneOptions == null) return;
        panel.Open(marker, sceneOptions);
    }

    void OnQuestionAnswered(QuestionMark marker)
    {
        answeredQuestionCount += 1;
        if (marker.status == QuestionMark.Status.Correct) correctlyAnsweredQuestionCount += 1;
        ProgressBarOf()?.SetProgress(Score * 100f, false);
        SaveProgress();
        // The delay keeps the last answer's tick or cross on view before the end panel appears.
        if (answeredQuestionCount >= questions.Length) Invoke(nameof(EndGame), EndDelaySeconds);
    }

    /// <summary>
    /// The panel's own bar takes precedence; the scene's bar serves when the panel has none.
    /// </summary>
    ProgressBar? ProgressBarOf() => panel?.progressBar ?? sceneOptions?.progressBar;

    /// <summary>The end panel's score: the share of right answers in percent, truncated, 0..100.</summary>
    public int EndScore => questions.Length == 0 ? 0 : Mathf.Clamp(correctlyAnsweredQuestionCount * 100 / questions.Length, 0, 100);

    public override void EndGame()
    {
        // Compares whole counts, so a single wrong answer loses. EndScore multiplies before
        // dividing for the same whole-number reason: 2 right of 3 is 200 / 3 = 66, where dividing
        // first would give 0.
        var won = correctlyAnsweredQuestionCount == questions.Length;
        usGameStatus = won ? UsGameStatus.Won : UsGameStatus.Lost;
        if (sceneOptions != null && sceneOptions.questionPanelActive) sceneOptions.ToggleQuestionPanel();
        var endPanel = sceneOptions?.endGamePanel;
        if (endPanel != null)
        {
            endPanel.SetText(won ? winMessage : loseMessage);
            endPanel.targetScore = EndScore;
            endPanel.gameObject.SetActive(true);
        }
        var repository = FindObjectOfType<DataRepository>();
        // The next game opens after a win only, while the history below records a loss too.
        if (won && repository != null) UnlockNextGame(repository);
        GameHistory.Record(this, Score);
    }

    void OnDestroy()
    {
        // Detaches from the panel so that it does not call a destroyed game.
        if (panel != null) panel.OnQuestionAnswered -= OnQuestionAnswered;
    }
}
