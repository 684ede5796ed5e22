using Engine;
using Engine.UI;
using Trainer.Games;
using Trainer.Mannequin.Setup;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// Drives the guided tutorial on the PC and head-set tutorial screens: the current module and bookmark, step
/// selection (R_TutorialManager.Step.cs), the probe test and the screens' buttons (R_TutorialManager.Screen.cs).
/// </summary>
public sealed partial class R_TutorialManager : MonoBehaviour
{
    public const string MissingTissuesLog = "SlicerTissues not assigned in Slicer script or Tissues not found in scene";
    /// <summary>The log line written when a step is selected ("tutorial step: 2 of 6 in Abdominal").</summary>
    public const string StepLogPrefix = "tutorial step: ";

    public List<GameObject> tutorialModules = [];
    /// <summary>The PC's and the head-set's tutorial-screen buttons (the platform set-up's).</summary>
    public TutorialScreenButtons pcTutorialScreenButtons = new(), headsetTutorialScreenButtons = new();
    public TutorialScreenButtons BroadcastTutorialScreenButtons = new();
    public GameObject? realProbePosition;
    public int currBookmark, currModuleInt;
    public GameObject? currModule;
    public bool ready;
    public bool videoPlaying;
    public float currVolume = 1, currVolumeOculus = 1;
    public GameObject? tissues;
    public Color buttonUncompletedColor = new(0.16f, 0.2f, 0.27f, 0.6f);
    public Color buttonCompletedColor = new(0.13f, 0.6f, 0.4f, 0.6f);
    public Color buttonSelectedColor = new(0.1f, 0.6f, 0.95f, 1);
    public Text? bookmarkText, bookmarkTextOculus;
    public VideoPlayer? VideoPlayer, VideoPlayerOculus;
    public Slider? volumeSlider, volumeSliderOculus;
    public int passScore = 70;
    public GameObject? needle;
    public SetupManager? setupManager;
    public GameObject? modelObj;
    /// <summary>The panel of step controls, shown once the tutorial has started.</summary>
    public GameObject? startButton;

    /// <summary>Why the last step could not be prepared ("" when it could).</summary>
    public string lastStepProblem = "";

    /// <summary>Raised after every screen refresh, so screens drawn from these values can follow.</summary>
    public event Action? refreshed;

    /// <summary>The scene's manager, looked up when asked for.</summary>
    public static R_TutorialManager? instance => FindObjectOfType<R_TutorialManager>();

    void Start()
    {
        buttonUncompletedColor.a = 1;
        buttonCompletedColor.a = 1;
        tissues ??= FindObjectOfType<UsGame>()?.tissues;
    }

    /// <summary>The start-up waits for the first frame in which every module has read its score file.</summary>
    void Update()
    {
        if (ready || tutorialModules.Any(m => string.IsNullOrEmpty(m.GetComponent<TutorialModule>()?._filePath))) return;
        ready = true;
        startButton?.SetActive(true);
        StartModule(0);
        RefreshScreen(headsetTutorialScreenButtons);
        RefreshScreen(pcTutorialScreenButtons);
        StopVideos();
        SetVolume();
    }

    public TutorialModule? GetCurrentModule() =>
        (currModule ?? tutorialModules.FirstOrDefault())?.GetComponent<TutorialModule>();

    public TutorialBookmark? GetCurrentTutorialBookmark() => GetCurrentModule()?.Bookmark(currBookmark);

    int BookmarkCount => GetCurrentModule()?.tutorialBookmarks.Count ?? 0;

    public void StartModule(int moduleRef)
    {
        if (moduleRef < 0 || moduleRef >= tutorialModules.Count) return;
        currBookmark = 0;
        currModuleInt = moduleRef;
        currModule = tutorialModules[moduleRef];
        if (!PrepareStep(0)) return;
        ColourAllBookmarkButtons();
        RefreshScreen(pcTutorialScreenButtons);
        Debug.Log($"{StepLogPrefix}1 of {BookmarkCount} in {GetCurrentModule()?.title}");
    }

    /// <summary>Selects bookmark <paramref name="bookmarkRef"/>; a step that cannot be prepared keeps the old one and says why.</summary>
    public bool BookmarkButton(int bookmarkRef)
    {
        int old = currBookmark;
        currBookmark = bookmarkRef;
        if (!PrepareStep(bookmarkRef))
        {
            currBookmark = old;
            ShowStepText(lastStepProblem);
            return false;
        }
        ColourAllBookmarkButtons();
        RefreshScreen(pcTutorialScreenButtons);
        Debug.Log($"{StepLogPrefix}{bookmarkRef + 1} of {BookmarkCount} in {GetCurrentModule()?.title}");
        return true;
    }

    public void NextBookmark() => Advance(+1);

    public void PrevBookmark() => Advance(-1);

    /// <summary>Moves by one bookmark (wrapping); a step that cannot be prepared is skipped for the one after it.</summary>
    void Advance(int direction)
    {
        int count = BookmarkCount;
        if (count == 0) return;
        int index = currBookmark;
        for (int tried = 0; tried < count; tried++)
        {
            index = ((index + direction) % count + count) % count;
            if (BookmarkButton(index)) return;
            Debug.LogWarning($"Step {index + 1} skipped: {lastStepProblem}");
        }
    }

    /// <summary>
    /// Scores the real probe against the current bookmark. A video-only step scores 100 and a test step records
    /// the pose; both go on to the next step and return null. Otherwise the score and pass mark are returned.
    /// </summary>
    public TestResultCallback? TestProbe()
    {
        var module = GetCurrentModule();
        var bookmark = GetCurrentTutorialBookmark();
        if (module == null || bookmark == null || realProbePosition == null) return null;
        var probe = realProbePosition.transform;
        float score = module.TestCurrentBookmark(probe.position, probe.rotation, currBookmark);
        RefreshScreen(headsetTutorialScreenButtons);
        RefreshScreen(pcTutorialScreenButtons);
        if (bookmark.isVideoOnly)
        {
            module.SetCurrentBookmarkScoreToOneHundred(currBookmark);
            NextBookmark();
            return null;
        }
        module.CreateCodeCurrentBookmark(probe, (modelObj ?? gameObject).transform, currBookmark);
        if (bookmark.isTest)
        {
            bookmark.dummyProbe?.SetActive(false);
            NextBookmark();
            return null;
        }
        if (bookmark.dummyProbe != null)
        {
            bookmark.dummyProbe.transform.localScale = TutorialModule.HintProbeScale;
            bookmark.dummyProbe.SetActive(!(passScore < score && score <= 100));
        }
        return new TestResultCallback { Score = (int)score, PassingScore = passScore };
    }

    /// <summary>Sets every score of the current module to 0 (in memory; the file follows when the scene ends).</summary>
    public void ResetModule()
    {
        var module = GetCurrentModule();
        if (module == null) return;
        for (int i = 0; i < module.bookmarkScore.Count; i++) module.bookmarkScore[i] = 0;
        RefreshScreen(pcTutorialScreenButtons);
        RefreshScreen(headsetTutorialScreenButtons);
    }

    public void ShowGuideButtonClicked()
    {
        Debug.Log("hello");
        setupManager?.BeginSetup();
    }
}
