using System.Collections;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games.End;
using Trainer.Games.History;
using Trainer.Simulation;

namespace Trainer.Games.Sweep;

/// <summary>
/// Complete coverage of an organ: the target tissues are filled with a hidden grid of scan points, and each of a
/// few captures records every point that lies in the imaged plane and is not in acoustic shadow. The game is won
/// when, after the last capture, the captured share of the points reaches the win percentage.
/// </summary>
public sealed class SweepGame : UsGame, ICapturingGame
{
    public const string TutorialCompletedKey = "is_sweep_game_tutorial_completed";
    /// <summary>The only game that shows the capture hint.</summary>
    public const string LiverGameName = "Liver";
    public const string LiverHintText = "Move the probe to get a good view of the liver and then tap capture button";
    public const string LiverHintFollowUpText = "On the right track! Try to capture more sonograms from different angles";
    public const string ScanPointsObjectName = "ScanPoints";
    /// <summary>Name of the capture button's notification badge.</summary>
    public const string BadgeObjectName = "Notification";
    public const float DefaultUnitDistance = 4f;
    public const float EndDelaySeconds = 0.5f;
    /// <summary>Rate at which a captured point's marker shrinks (scale units per second).</summary>
    public const float ShrinkPerSecond = 5f;
    /// <summary>Highest end-panel score: every point captured at the lowest sensible win percentage.</summary>
    public const int MaxEndScore = 400;

    public string winMessage = "Great coverage!";
    public string loseMessage = "Some of the organ was missed. Sweep through it from more angles.";
    public int maxNumberOfPictures = 3;
    public float unitDistance = DefaultUnitDistance;
    public float winPercentage = 20f;
    public string[] targetTissueNames = [];
    public Tissue?[] targetTissues = [];
    public GameObject? swipeUnit;
    public int currentNumberOfPictures;
    public float pointsCovered;
    public List<ScanUnit> scanPoints = new();
    public List<ScanUnit> detonateList = new();
    public float scanUnitCount;
    public ProgressBar? progressBar;
    public UltrasoundProbe? probe;
    public UltrasoundSimulator? ultrasoundSimulator;

    /// <summary>The parent of the scan points' markers.</summary>
    public GameObject? scanPointsParent;

    ScanMarkers? markers;

    /// <summary>
    /// Captured share relative to the win percentage: 1 at exactly the win percentage, 100 / <see cref="winPercentage"/>
    /// with every point captured; 0 while there are no scan points.
    /// </summary>
    public override float Score => scanUnitCount <= 0 || winPercentage <= 0 ? 0f : pointsCovered * 100f / (scanUnitCount * winPercentage);

    public override IEnumerator Start()
    {
        StartGame();
        unitDistance = DefaultUnitDistance;
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        probe = FindObjectOfType<UltrasoundProbe>();
        ultrasoundSimulator = FindObjectOfType<UltrasoundSimulator>();
        if (ultrasoundSimulator != null) ultrasoundSimulator.computeTransmission = true;
        if (tissues != null)
        {
            tissues.SetActive(false);
            targetTissues = new Tissue?[targetTissueNames.Length];
            for (var i = 0; i < targetTissueNames.Length; i++)
            {
                targetTissues[i] = GetTissueByName(targetTissueNames[i]);
                if (targetTissues[i] == null) Debug.LogError("Tissue: " + targetTissueNames[i] + " couldn't be found.");
            }
        }
        if (sceneOptions != null)
        {
            progressBar = sceneOptions.progressBar;
            swipeUnit = sceneOptions.swipeUnit;
            sceneOptions.captureButton?.gameObject.SetActive(true);
        }
        InitGame();
        yield break;
    }

    public override void InitGame()
    {
        InitTutorial();
        scanPoints = new List<ScanUnit>();
        detonateList = new List<ScanUnit>();
        CreateScanPoints();
        pointsCovered = 0;
        currentNumberOfPictures = maxNumberOfPictures;
        InitUI();
    }

    public override void InitUI()
    {
        if (progressBar == null) return;
        progressBar.gameObject.SetActive(true);
        progressBar.SetProgress(0, true);
    }

    /// <summary>The liver game's first-time hint: a badge on the capture button and a line telling what to do.</summary>
    public override void InitTutorial()
    {
        if (PlayerPrefs.GetInt(TutorialCompletedKey, 0) == 1 || gameObject.name != LiverGameName) return;
        var button = sceneOptions?.captureButton;
        if (button == null) return;
        button.transform.Find(BadgeObjectName)?.gameObject.SetActive(true);
        button.onClick.AddListener(OnCaptureButtonClick);
        ShowTutorialText(LiverHintText);
    }

    /// <summary>The capture button while the liver hint shows: the hint moves on, once.</summary>
    public void OnCaptureButtonClick()
    {
        var button = sceneOptions?.captureButton;
        if (button != null)
        {
            button.transform.Find(BadgeObjectName)?.gameObject.SetActive(false);
            button.onClick.RemoveListener(OnCaptureButtonClick);
        }
        ShowTutorialText(LiverHintFollowUpText);
        PlayerPrefs.SetInt(TutorialCompletedKey, 1);
    }

    void ShowTutorialText(string text)
    {
        var tutorialText = sceneOptions?.tutorialText;
        if (tutorialText == null) return;
        tutorialText.gameObject.SetActive(false);
        tutorialText.text = text;
        tutorialText.gameObject.SetActive(true);
    }

    /// <summary>Fills each target tissue's box with grid points, keeping those whose patient label is the tissue's own.</summary>
    void CreateScanPoints()
    {
        scanPointsParent = new GameObject(ScanPointsObjectName);
        scanUnitCount = 0;
        markers = new ScanMarkers(swipeUnit, scanPointsParent.transform);
        foreach (var tissue in targetTissues)
        {
            if (tissue == null) continue;
            var mesh = TissueMeshes.Solid(tissue);
            if (mesh == null) continue;
            var bounds = mesh.bounds;
            var toWorld = tissue.transform;
            for (var x = bounds.min.x; x < bounds.max.x; x += unitDistance)
            for (var y = bounds.min.y; y < bounds.max.y; y += unitDistance)
            for (var z = bounds.min.z; z < bounds.max.z; z += unitDistance)
            {
                var position = toWorld.TransformPoint(new Vector3(x, y, z));
                if (!IsPointInTissue(position, tissue)) continue;
                scanPoints.Add(new ScanUnit { position = position, scanUnit = markers.Create(position) });
                scanUnitCount += 1;
            }
        }
    }

    /// <summary>Whether the patient's tissue label at the world point is the tissue's own.</summary>
    public bool IsPointInTissue(Vector3 position, Tissue tissue) =>
        ultrasoundSimulator != null && ultrasoundSimulator.GetLabelIndex(position) == tissue.label;

    public bool Capture() => CaptureScene();

    /// <summary>Records every remaining point in the imaged plane that is not in shadow; false once the game has ended.</summary>
    public bool CaptureScene()
    {
        if (usGameStatus != UsGameStatus.Playing) return false;
        if (probe != null && ultrasoundSimulator != null)
        {
            scanPoints.RemoveAll(point =>
            {
                if (!probe.IsPointInProbeView(point.position, unitDistance) || ultrasoundSimulator.IsInShadow(point.position)) return false;
                detonateList.Add(point);
                if (point.scanUnit != null) markers?.Show(point.scanUnit);
                point.detonate = true;
                pointsCovered += 1;
                return true;
            });
        }
        progressBar?.SetProgress(ScorePercent(Score), false);
        currentNumberOfPictures -= 1;
        if (currentNumberOfPictures <= 0)
        {
            usGameStatus = scanUnitCount > 0 && pointsCovered * 100f / scanUnitCount >= winPercentage ? UsGameStatus.Won : UsGameStatus.Lost;
            Invoke(nameof(EndGame), EndDelaySeconds);
        }
        return true;
    }

    /// <summary>The end panel's score: the score in percent, clamped to 0..<see cref="MaxEndScore"/>.</summary>
    public int EndScore => Mathf.Clamp(ScorePercent(Score), 0, MaxEndScore);

    /// <summary>A score as whole percent, halves rounded to the even neighbour (12.5 → 12, 37.5 → 38).</summary>
    public static int ScorePercent(float score) => Mathf.RoundToInt(score * 100f);

    void Update()
    {
        var step = ShrinkPerSecond * Time.deltaTime;
        for (var i = detonateList.Count - 1; i >= 0; i--)
        {
            var point = detonateList[i];
            point.timer -= step;
            if (point.scanUnit != null) point.scanUnit.transform.localScale = new Vector3(point.timer, point.timer, point.timer);
            if (point.timer > 0) continue;
            point.scanUnit?.SetActive(false);
            point.detonate = false;
            detonateList.RemoveAt(i);
        }
    }

    public override void EndGame()
    {
        var panel = sceneOptions?.endGamePanel;
        if (panel != null)
        {
            panel.SetText(usGameStatus == UsGameStatus.Won ? winMessage : loseMessage);
            panel.targetScore = EndScore;
            panel.gameObject.SetActive(true);
        }
        SaveProgress();
        var repository = FindObjectOfType<DataRepository>();
        if (usGameStatus == UsGameStatus.Won && repository != null) UnlockNextGame(repository);
        GameHistory.Record(this, Score);
    }
}
