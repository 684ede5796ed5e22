/*
 * Start hooks the game to the scene's question panel, timer pie and scoreboard, then places the
 * first marker. A tap on that marker opens the panel, which sets the marker's status and then
 * reports the answer back through its event. OnQuestionAnswered scores it or counts the mistake
 * and creates the next marker, so the loop feeds itself until a loss. Meanwhile Update runs the
 * clock. Both ways of losing set usGameStatus to Lost before EndGame runs, and that status stops
 * the clock, the taps and the handling of answers.
 */
using System.Collections;
using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.Games.End;
using Trainer.Games.History;
using Trainer.Platform;
using Trainer.Simulation;

namespace Trainer.Games.Questions;

/// <summary>
/// An endless timed quiz: each question asks to name the organ at a random point inside it. A right answer scores
/// the time left times the streak and refills the timer; the game ends when the time runs out or after two wrong
/// answers in a row. It has no winning end, saves no progress and opens no other game.
/// </summary>
public sealed class QuestionChallenge : UsGame
{
    public const string HintText = "Move the probe quickly around the body, tap on questions (yellow) and answer them!";
    public const string QuestionText = "Name this organ.";
    public const string TwoWrongMessage = "Two wrong answers in a row!";
    public const string OutOfTimeMessage = "You ran out of time!";
    public const int AnswersPerQuestion = 4;
    public const float PieTickThreshold = 0.33333334f;
    /// <summary>Random points tried inside an organ's box before the organ's centre is taken instead.</summary>
    public const int MaxPointTries = 10000;
    public const float PanelCloseDelaySeconds = 0.5f;
    public const float ScoreboardDelaySeconds = 0.5f;
    public const float StreakTextDelaySeconds = 1f;
    public const float EndDelaySeconds = 0.5f;
    public const string StreakTrigger = "Streak";

    public static readonly Color RefillColor = new(0f, 1f, 0f, 1f);
    public static readonly Color PlentyColor = new(1f, 1f, 1f, 1f);
    public static readonly Color HurryColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color LastSecondsColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Each name has to resolve through GetTissueByName for its marker to be moved into the organ.
    /// Fewer than four names give questions with fewer answers.
    /// </summary>
    public string[] candidateTissueNames = [];
    public GameObject? questionMarkPrefab;
    public float remainingTimeMax = 30f;
    /// <summary>
    /// Seconds left; also the base of the score, so a quicker answer earns more.
    /// </summary>
    public float remainingTime = 30f;
    public PieProgress? pieProgress;
    public Scoreboard? scoreboard;
    /// <summary>
    /// Multiplies the points of a right answer. Each answer raises one of the two counters and
    /// zeroes the other.
    /// </summary>
    public int correctAnswerCountInRow;
    public int incorrectAnswerCountInRow;
    public int totalScore;
    /// <summary>The question now on the patient.</summary>
    public QuestionMark? currentQuestion;

    /// <summary>Draws the questions and their points; tests seed it.</summary>
    public System.Random random = new();

    QuestionPanelController? panel;
    /// <summary>
    /// The colour the pie has reached so far, kept between frames because Update blends onward from
    /// it.
    /// </summary>
    Color pieColor = PlentyColor;

    public override float Score => totalScore;

    /// <summary>
    /// Finishes in one step, since the iterator yields nothing before it breaks. Scene parts may be
    /// missing: without a panel taps are ignored, and without a pie the clock still runs, unseen.
    /// </summary>
    public override IEnumerator Start()
    {
        StartGame();
        tissues?.SetActive(false);
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        panel = sceneOptions?.questionPanelController as QuestionPanelController;
        if (panel != null) panel.OnQuestionAnswered += OnQuestionAnswered;
        sceneOptions?.progressBar?.gameObject.SetActive(false);
        pieProgress = sceneOptions?.pieProgress;
        if (pieProgress != null)
        {
            pieProgress.gameObject.SetActive(true);
            pieProgress.TickSoundThreshold = PieTickThreshold;
        }
        scoreboard = sceneOptions?.scoreboard?.GetComponent<Scoreboard>();
        sceneOptions?.scoreboard?.SetActive(true);
        sceneOptions?.ShowScreenText(HintText);
        InitGame();
        yield break;
    }

    /// <summary>
    /// The markers' parent is activated before the first marker is made, because a component's
    /// Awake does not run under an inactive parent.
    /// </summary>
    public override void InitGame()
    {
        sceneOptions?.questionMarks?.SetActive(true);
        InitUI();
        CreateQuestion();
    }

    public override void InitUI() { }

    public override void InitTutorial() { }

    /// <summary>A marker asking to name one of four shuffled candidate organs, placed at a random point inside the right one.</summary>
    public void CreateQuestion()
    {
        // Shuffle works in place, so a copy keeps the configured candidate list in its own order.
        var names = (string[])candidateTissueNames.Clone();
        Shuffle(names);
        var parent = sceneOptions?.questionMarks?.transform;
        var markerObject = questionMarkPrefab != null ? Instantiate(questionMarkPrefab, parent, false) : NewMarker(parent);
        markerObject.SetActive(true);
        var marker = markerObject.GetComponent<QuestionMark>() ?? markerObject.AddComponent<QuestionMark>();
        marker.question = QuestionText;
        marker.answers = names.Take(AnswersPerQuestion).ToArray();
        // The right answer is drawn among the names already taken, so it is always one of those
        // shown. With no candidates the index is 0 and the marker stays where it was created.
        marker.correctIndex = random.Next(Math.Max(1, marker.answers.Length));
        var tissue = marker.answers.Length > 0 ? GetTissueByName(marker.answers[marker.correctIndex]) : null;
        if (tissue != null) markerObject.transform.position = PointInside(tissue);
        marker.OnQuestionMarkTap += OnQuestionMarkTap;
        currentQuestion = marker;
    }

    /// <summary>
    /// Deactivated before the component is added, so QuestionMark's Awake waits until the object
    /// has its parent and CreateQuestion activates it.
    /// </summary>
    static GameObject NewMarker(Transform? parent)
    {
        var go = new GameObject("Question Mark");
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.AddComponent<QuestionMark>();
        return go;
    }

    void Shuffle(string[] names)
    {
        // Walks down from the end and swaps each slot with a random one at or below it. The bound
        // i + 1 lets a name stay in place, which keeps all orders equally likely.
        for (var i = names.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (names[i], names[j]) = (names[j], names[i]);
        }
    }

    /// <summary>
    /// A uniformly random world point of the organ's mesh box whose patient label is the organ's own; after
    /// <see cref="MaxPointTries"/> misses, the centre of the mesh's vertices (logged, so a wrong label shows up).
    /// </summary>
    public Vector3 PointInside(Tissue tissue)
    {
        // An organ without a mesh falls back to its own position, and without a simulator there
        // are no labels to test, so the vertex centre is used directly.
        var mesh = TissueMeshes.Solid(tissue);
        if (mesh == null) return tissue.transform.position;
        var simulator = FindObjectOfType<UltrasoundSimulator>();
        var bounds = mesh.bounds;
        if (simulator != null)
        {
            for (var attempt = 0; attempt < MaxPointTries; attempt++)
            {
                var local = new Vector3(Between(bounds.min.x, bounds.max.x), Between(bounds.min.y, bounds.max.y), Between(bounds.min.z, bounds.max.z));
                var point = tissue.transform.TransformPoint(local);
                // The box also covers space outside the organ, so a draw counts only if the
                // patient's label there matches; otherwise another point is drawn.
                if (simulator.GetLabelIndex(point) == tissue.label) return point;
            }
        }
        var centroid = Vector3.zero;
        var vertices = mesh.vertices;
        foreach (var v in vertices) centroid += v;
        if (vertices.Length > 0) centroid /= vertices.Length;
        Debug.Log($"Question challenge: no point labelled {tissue.label} found in '{tissue.gameObject.name}' after {MaxPointTries} tries; the marker sits at its mesh's centre.");
        return tissue.transform.TransformPoint(centroid);
    }

    float Between(float min, float max) => min + (float)random.NextDouble() * (max - min);

    void OnQuestionMarkTap(QuestionMark marker)
    {
        // An answered marker lingers for half a second before it is destroyed; the status test
        // keeps it from being opened and scored again.
        if (marker.status != QuestionMark.Status.Unanswered || usGameStatus != UsGameStatus.Playing || panel == null || sceneOptions == null) return;
        panel.Open(marker, sceneOptions);
    }

    void OnQuestionAnswered(QuestionMark marker)
    {
        if (usGameStatus != UsGameStatus.Playing) return;
        // The delay leaves the tick or cross on view before the panel closes and the marker goes.
        Invoke(nameof(CloseQuestionPanel), PanelCloseDelaySeconds);
        Destroy(marker.gameObject, PanelCloseDelaySeconds);
        if (marker.status == QuestionMark.Status.Correct)
        {
            correctAnswerCountInRow += 1;
            incorrectAnswerCountInRow = 0;
            // Uses the time left before the refill below and the streak including this answer.
            // With 20.5 seconds left on the second right answer in a row: 20.5 * 3 * 2 = 123
            // points; fractions are cut off.
            totalScore += (int)(remainingTime * 3f * correctAnswerCountInRow);
            Invoke(nameof(UpdateScoreboard), ScoreboardDelaySeconds);
            remainingTime = remainingTimeMax;
            if (correctAnswerCountInRow > 1) Invoke(nameof(ShowStreakText), StreakTextDelaySeconds);
        }
        else
        {
            correctAnswerCountInRow = 0;
            incorrectAnswerCountInRow += 1;
            sceneOptions?.streakText?.gameObject.SetActive(false);
            if (incorrectAnswerCountInRow >= 2)
            {
                // Set at once although EndGame comes later, so the clock cannot also run out in
                // between and end the game a second time. Returning here leaves no new marker
                // behind.
                usGameStatus = UsGameStatus.Lost;
                sceneOptions?.endGamePanel?.SetText(TwoWrongMessage);
                Invoke(nameof(EndGame), EndDelaySeconds);
                return;
            }
        }
        CreateQuestion();
    }

    public void CloseQuestionPanel()
    {
        // The scene offers a toggle, so calling it on a closed panel would open it.
        if (sceneOptions != null && sceneOptions.questionPanelActive) sceneOptions.ToggleQuestionPanel();
    }

    public void UpdateScoreboard() => scoreboard?.SetScore(totalScore);

    public void ShowStreakText()
    {
        var text = sceneOptions?.streakText;
        if (text == null) return;
        text.text = StreakText(correctAnswerCountInRow);
        text.gameObject.SetActive(true);
        text.GetComponent<Animator>()?.SetTrigger(StreakTrigger);
    }

    /// <summary>"Streak: n", with a word of praise on a second line from a streak of 3.</summary>
    public static string StreakText(int streak)
    {
        var text = "Streak: " + streak.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Tested from the highest tier down, so the first match wins: 4 gives "Great!", 7 gives
        // "Amazing!" and 2 gives no praise.
        if (streak >= 10) return text + "\nUltrasound Master!";
        if (streak >= 5) return text + "\nAmazing!";
        if (streak >= 3) return text + "\nGreat!";
        return text;
    }

    void Update()
    {
        if (usGameStatus != UsGameStatus.Playing) return;
        var dt = Time.deltaTime;
        remainingTime -= dt;
        if (remainingTime <= 0)
        {
            usGameStatus = UsGameStatus.Lost;
            sceneOptions?.endGamePanel?.SetText(OutOfTimeMessage);
            EndGame();
            // Set directly, because the easing below no longer runs once the game is lost.
            if (pieProgress != null) pieProgress.Value = 0;
            return;
        }
        if (pieProgress == null) return;
        var share = remainingTime / remainingTimeMax;
        // Share of the remaining gap closed this frame: at 0.02 seconds per frame it is 0.04, or 4
        // percent. The upper limit stops a frame longer than half a second from overshooting.
        var step = Mathf.Clamp(2f * dt, 0f, 1f);
        // Read before the pie moves. The pie stands below the true share after a refill, and stays
        // green until it has caught up.
        var refilling = pieProgress.Value < share;
        pieProgress.Value += (share - pieProgress.Value) * step;
        pieProgress.Text = ((int)remainingTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Outside a refill the colour follows the seconds left, not the share: from 10 up plenty,
        // from 5 up hurry, below that the last seconds.
        var target = refilling ? RefillColor : remainingTime >= 10f ? PlentyColor : remainingTime >= 5f ? HurryColor : LastSecondsColor;
        pieColor = Color.Lerp(pieColor, target, step);
        pieColor.a = Mathf.Lerp(pieColor.a, 1f, step);
        pieProgress.Color = pieColor;
    }

    /// <summary>
    /// Callers set the end message first. The target score is written before the panel is
    /// activated, so the panel has it when it comes alive.
    /// </summary>
    public override void EndGame()
    {
        CloseQuestionPanel();
        var endPanel = sceneOptions?.endGamePanel;
        if (endPanel != null)
        {
            endPanel.targetScore = totalScore;
            endPanel.gameObject.SetActive(true);
        }
        // The end panel's leaderboard shows the rank once this report is in; whether the service took it does not matter here.
        if (!string.IsNullOrEmpty(leaderboardId)) Leaderboards.GetInstance().ReportScore(leaderboardId, totalScore);
        GameHistory.Record(this, totalScore);
    }

    void OnDestroy()
    {
        // The panel's event would otherwise keep a reference to this game and go on calling it
        // after its destruction.
        if (panel != null) panel.OnQuestionAnswered -= OnQuestionAnswered;
    }
}
