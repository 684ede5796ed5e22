using System.Collections;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Games.History;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Games.Sequence;

/// <summary>
/// Takes the learner through an ordered list of standard views. Training: each view is described and pinned on
/// the body, and Next glides the probe onto it. Test: only the view's name is given; Next scores the probe's
/// pose against the view, and after the last one a summary shows every view's score and the results are queued
/// for the learner's cloud record. Progress (the fraction of views done) is saved after each view.
/// </summary>
public sealed class SequenceGame : UsGame
{
    public const string FinishLabel = "Finish";
    public const string TestResultName = "test name";
    public const string ViewLogPrefix = "sequence view ";
    public const string DoneLog = "sequence views done";

    public SequenceGameMode sequenceGameMode = SequenceGameMode.Training;
    public ProbeBookmark[] probeBookmarks = [];
    public int currentProbeBookmarkIndex;
    public ProbeBookmark? currentProbeBookmark;
    public float[] viewScores = [];
    public string[] viewCodes = [];
    public ProbeHelper? probeHelper;
    public SequenceGameUI? sequenceGameUI;
    public GameObject? lastPin;

    bool IsTest => sequenceGameMode == SequenceGameMode.Test;

    /// <summary>The fraction of views done, 0 to 1 (0 for a game without views).</summary>
    public override float Score => probeBookmarks.Length == 0 ? 0f : (float)currentProbeBookmarkIndex / probeBookmarks.Length;

    public override IEnumerator Start()
    {
        StartGame();
        InitUI();
        probeHelper = FindObjectOfType<ProbeHelper>();
        sceneOptions?.progressBar?.gameObject.SetActive(true);
        if (IsTest)
        {
            viewScores = new float[probeBookmarks.Length];
            viewCodes = new string[probeBookmarks.Length];
        }
        else if (probeHelper != null)
        {
            probeHelper.probeBookmarkSnapped += OnProbeBookmarkSnapped;
        }
        sequenceGameUI?.echoTestPanel?.SetActive(IsTest);
        sequenceGameUI?.echoPanel?.SetActive(!IsTest);
        InitGame();
        sceneOptions?.tissueVisibilityPanel?.SetActive(false);
        yield break;
    }

    void OnDestroy()
    {
        if (probeHelper != null) probeHelper.probeBookmarkSnapped -= OnProbeBookmarkSnapped;
    }

    /// <summary>The screen as this game shows it: the skin toggle in training only, no tracking, flip or look toggles, and Next.</summary>
    public override void InitUI()
    {
        sequenceGameUI ??= FindObjectOfType<SequenceGameUI>(true);
        var options = sceneOptions;
        if (options != null)
        {
            options.skinToggle?.gameObject.SetActive(!IsTest);
            options.trackProbeToggle?.gameObject.SetActive(false);
            options.flipSonogramToggle?.gameObject.SetActive(false);
            options.ultrasoundModeToggle?.gameObject.SetActive(false);
        }
        var ok = sequenceGameUI?.okButton;
        if (ok == null) return;
        ok.gameObject.SetActive(true);
        ok.onClick.AddListener(OnOkButtonClicked);
    }

    public override void InitGame()
    {
        if (probeBookmarks.Length == 0) return;
        currentProbeBookmarkIndex = 0;
        currentProbeBookmark = probeBookmarks[0];
        LogView();
        ShowInstructions();
        if (!IsTest) PlacePin();
    }

    public override void InitTutorial() { }

    void LogView() =>
        Debug.Log($"{ViewLogPrefix}{currentProbeBookmarkIndex + 1} of {probeBookmarks.Length}: {currentProbeBookmark!.gameObject.name}");

    void ShowInstructions()
    {
        var ui = sequenceGameUI;
        if (ui?.instructionsPanel == null || currentProbeBookmark == null) return;
        ui.instructionsPanel.SetActive(true);
        var text = ui.InstructionsText;
        if (text == null) return;
        text.text = IsTest
            ? "Go to the <b>" + currentProbeBookmark.gameObject.name + "</b> view and press <b>Next</b>"
            : currentProbeBookmark.description;
    }

    /// <summary>Marks the current view's pose on the body with a new pin (the previous one goes).</summary>
    void PlacePin()
    {
        if (lastPin != null) Destroy(lastPin);
        lastPin = null;
        var prefab = sequenceGameUI?.pinPrefab;
        if (prefab == null || currentProbeBookmark == null) return;
        var view = currentProbeBookmark.transform;
        lastPin = Instantiate(prefab, view.position, view.rotation);
        lastPin.SetActive(true);
    }

    /// <summary>Next: scores (test) or glides onto (training) the current view; after the last view, ends the game.</summary>
    public void OnOkButtonClicked()
    {
        if (currentProbeBookmarkIndex >= probeBookmarks.Length)
        {
            EndGame();
            return;
        }
        if (probeHelper != null) probeHelper.targetProbeBookmark = currentProbeBookmark;
        if (IsTest)
        {
            var probe = ProbeTransform;
            viewScores[currentProbeBookmarkIndex] = ComputeViewScore();
            viewCodes[currentProbeBookmarkIndex] = probe == null ? "" : ViewCode.Create(probe.position, probe.rotation);
            NextSequenceMark();
            return;
        }
        if (probeHelper == null)
        {
            NextSequenceMark();
            return;
        }
        if (sequenceGameUI?.okButton != null) sequenceGameUI.okButton.interactable = false;
        probeHelper.SequenceGamePhoto();
    }

    /// <summary>The guide has put the probe on the view: the next view is offered and Next works again.</summary>
    public void OnProbeBookmarkSnapped()
    {
        NextSequenceMark();
        if (sequenceGameUI?.okButton != null) sequenceGameUI.okButton.interactable = true;
    }

    /// <summary>Moves on to the next view; false when the last one is done (Next then reads "Finish").</summary>
    public bool NextSequenceMark()
    {
        currentProbeBookmarkIndex++;
        var more = currentProbeBookmarkIndex < probeBookmarks.Length;
        if (more)
        {
            currentProbeBookmark = probeBookmarks[currentProbeBookmarkIndex];
            LogView();
            ShowInstructions();
            if (!IsTest) PlacePin();
        }
        else
        {
            var label = sequenceGameUI?.OkButtonLabel;
            if (label != null) label.text = FinishLabel;
            GameHistory.Record(this, Score, IsTest ? viewScores : null);
            Debug.Log(DoneLog);
        }
        sceneOptions?.progressBar?.SetProgress(Score * 100f, false);
        SaveProgress();
        return more;
    }

    /// <summary>Training: back to the game list after the press delay. Test: the summary, and the results queued.</summary>
    public override void EndGame()
    {
        if (!IsTest)
        {
            Invoke(nameof(DoGoToGameSelector), GlobalSettings.ButtonPressDelay);
            return;
        }
        PopulateSummaryPanel();
        var panel = sequenceGameUI?.sequenceGameEndPanel;
        if (panel == null) return;
        panel.SetActive(true);
        if (panel.transform.Find("Background") is RectTransform background) LayoutRebuilder.ForceRebuildLayoutImmediate(background);
    }

    public void DoGoToGameSelector() => SceneManager.LoadScene(SceneNames.GameSelectorInstructor);

    Transform? ProbeTransform => (sceneOptions?.ultrasoundProbe ?? FindObjectOfType<UltrasoundProbe>())?.transform;

    /// <summary>How close the probe's pose is to the current view's, 0 to 1 (0 without a probe or a view).</summary>
    public float ComputeViewScore()
    {
        var probe = ProbeTransform;
        if (probe == null || currentProbeBookmark == null) return 0f;
        var view = currentProbeBookmark.transform;
        return ViewScore(probe.position, probe.rotation, view.position, view.rotation);
    }

    /// <summary>
    /// Half from the distance d (50 / (d + 50)) and half from the angles between the poses' forward, right and up
    /// axes in degrees (100 / (sum + 100)): 1 for a perfect match, falling towards 0.
    /// </summary>
    public static float ViewScore(Vector3 probePosition, Quaternion probeRotation, Vector3 viewPosition, Quaternion viewRotation)
    {
        var distance = Vector3.Distance(probePosition, viewPosition);
        var angles = AxisAngle(probeRotation * Vector3.forward, viewRotation * Vector3.forward)
            + AxisAngle(probeRotation * Vector3.right, viewRotation * Vector3.right)
            + AxisAngle(probeRotation * Vector3.up, viewRotation * Vector3.up);
        return 0.5f * 50f / (distance + 50f) + 0.5f * 100f / (angles + 100f);
    }

    static float AxisAngle(Vector3 a, Vector3 b)
    {
        var lengths = (double)a.magnitude * b.magnitude;
        if (lengths < 1e-15) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1.0, 1.0);
        return (float)(Math.Acos(cos) * 180.0 / Math.PI);
    }

    /// <summary>Green above 0.8, then yellow-green, yellow, orange above 0.2, red otherwise.</summary>
    public static Color GetScoreColor(float score) => score switch
    {
        > 0.8f => new Color(0f, 1f, 0f, 1f),
        > 0.6f => new Color(0.5f, 0.9607843f, 0.007843138f, 1f),
        > 0.4f => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        > 0.2f => new Color(1f, 0.46078432f, 0.007843138f, 1f),
        _ => new Color(1f, 0f, 0f, 1f),
    };

    /// <summary>A score as a whole percentage, the fraction dropped (0.857 is 85).</summary>
    public static int Percent(float score) => (int)(score * 100f);

    /// <summary>The summary's columns and overall score, then the results queued for the learner's cloud record and sent when signed in.</summary>
    public void PopulateSummaryPanel()
    {
        var ui = sequenceGameUI;
        var breakdown = new List<string>();
        foreach (var view in probeBookmarks)
        {
            AddText(ui?.viewNamePrefab, ui?.viewNamesPanel, view.gameObject.name, null);
            breakdown.Add(view.gameObject.name + " ");
        }
        float sum = 0f;
        for (int i = 0; i < viewScores.Length; i++)
        {
            var s = viewScores[i];
            AddText(ui?.viewScorePrefab, ui?.viewScoresPanel, Percent(s) + "%", GetScoreColor(s));
            breakdown[i] += Percent(s) + "%" + " - " + viewCodes[i];
            sum += s;
        }
        var overall = probeBookmarks.Length == 0 ? 0f : sum / probeBookmarks.Length;
        if (ui?.overallScoreText != null)
        {
            ui.overallScoreText.text = "<color=white>Overall Score: </color>" + Percent(overall) + "%";
            ui.overallScoreText.color = GetScoreColor(overall);
        }
        var report = new ProgressReport { game_name = TestResultName, passed = true, score = Percent(overall), score_breakdown = breakdown };
        var userId = FindObjectOfType<DataRepository>()?.firebaseUserId;
        if (ResultsOutbox.QueueTestResult(Application.persistentDataPath, userId, report, new OverallScore { overallScore = overall }))
            ResultsUpload.SendIfSignedIn(Application.persistentDataPath, userId);
    }

    static void AddText(GameObject? prefab, RectTransform? column, string text, Color? color)
    {
        if (prefab == null || column == null) return;
        var copy = Instantiate(prefab, column, false);
        copy.SetActive(true);
        var label = copy.GetComponentInChildren<Text>(true);
        if (label == null) return;
        label.text = text;
        if (color is { } c) label.color = c;
    }
}
