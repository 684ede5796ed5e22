using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// The guided tutorial on a screen of 3-D buttons inside the head-set scene: the same modules, scoring and codes
/// as <see cref="R_TutorialManager"/>, with its own start-up (once the slicer's copy and the scene's tissues
/// exist, the bookmarks move onto the model), button colours on renderers with a highlight on the current step,
/// a test that moves on by itself after a pass, the volume knob and the name entry.
/// </summary>
public sealed class TutorialManager : MonoBehaviour
{
    public const string TissuesObjectName = "Tissues New Test(Clone)";
    public const string EnterNameText = "ENTER NAME...";
    /// <summary>The knob's travel (local y) and its fixed depth in front of the slider.</summary>
    public const float KnobTravel = 0.5f, KnobDepth = -0.025f;

    public List<GameObject> tutorialModules = [];
    public List<GameObject> tutorialButtons = [], moduleButtons = [];
    public GameObject? highlight;
    public int currBookmark, currModuleInt;
    public GameObject? currModule;
    public bool ready;
    public Color buttonUncompletedColor = new(0.16f, 0.2f, 0.27f, 1), buttonCompletedColor = new(0.13f, 0.6f, 0.4f, 1);
    public Text? bookmarkText;
    public VideoPlayer? VideoPlayer;
    public float volume = 1;
    public Transform? volumeKnob;
    public int passScore = 70;
    public GameObject? needle, modelObj, realProbePosition, startButton, startQuad;
    public GameObject? nameObject;
    public Text? nameText;
    /// <summary>Everything <see cref="EnableTutorial"/> and <see cref="DisableTutorial"/> show or hide.</summary>
    public List<GameObject> tutorialObjects = [];

    List<string>? shownTissueNames;

    void Start()
    {
        startButton?.SetActive(false);
        startQuad?.SetActive(false);
    }

    void Update()
    {
        if (ready || FindObjectOfType<Slicer>()?.slicerTissues == null || GameObject.Find(TissuesObjectName) == null) return;
        if (tutorialModules.Any(m => string.IsNullOrEmpty(m.GetComponent<TutorialModule>()?._filePath))) return;
        ready = true;
        if (modelObj != null)
            foreach (var module in Modules()) module.ShiftBookmarks(modelObj.transform);
        SetVolume(1);
        StartModule(0);
    }

    IEnumerable<TutorialModule> Modules() => tutorialModules.Select(m => m.GetComponent<TutorialModule>()).OfType<TutorialModule>();

    public TutorialModule? GetCurrentModule() => (currModule ?? tutorialModules.FirstOrDefault())?.GetComponent<TutorialModule>();

    public TutorialBookmark? GetCurrentTutorialBookmark() => GetCurrentModule()?.Bookmark(currBookmark);

    public void StartModule(int moduleRef)
    {
        if (moduleRef < 0 || moduleRef >= tutorialModules.Count) return;
        currModuleInt = moduleRef;
        currModule = tutorialModules[moduleRef];
        currBookmark = 0;
        shownTissueNames = null;
        BookmarkButton(0);
    }

    public void BookmarkButton(int bookmarkRef)
    {
        var bookmark = GetCurrentModule()?.Bookmark(bookmarkRef);
        if (bookmark == null) return;
        currBookmark = bookmarkRef;
        foreach (var other in Modules())
            foreach (var step in other.tutorialBookmarks) step.GetComponent<TutorialBookmark>()?.dummyProbe?.SetActive(false);
        RefreshScreen();
        VideoPlayer?.Stop();
        if (bookmark.hasVideo && VideoPlayer != null)
        {
            VideoPlayer.clip = bookmark.videoClip;
            VideoPlayer.Play();
        }
        var visualizer = FindObjectOfType<Visualizer>();
        if (visualizer != null)
        {
            TutorialLook.Apply(visualizer, bookmark);
            visualizer.EnableTransparency(!bookmark.isSkinOn);
            visualizer.SetBodySurfaceTransparent(bookmark.isSkinFullyTransparent);
        }
        (needle ?? visualizer?.needle)?.SetActive(bookmark.isNeedle);
        ShowTissues(bookmark);
    }

    void ShowTissues(TutorialBookmark bookmark)
    {
        var tissues = GameObject.Find(TissuesObjectName);
        var slicerTissues = FindObjectOfType<Slicer>()?.slicerTissues;
        Debug.Log("tissues: " + tissues?.name);
        Debug.Log("slicerTissues: " + slicerTissues?.name);
        if (tissues == null || slicerTissues == null) return;
        var names = bookmark.tissues.Select(t => t?.name ?? "").ToList();
        if (shownTissueNames != null && shownTissueNames.SequenceEqual(names)) return;
        shownTissueNames = names;
        TutorialTissues.Show(bookmark, tissues, slicerTissues, countSceneTissues: false);
    }

    public void NextBookmark() => Move(+1);

    public void PrevBookmark() => Move(-1);

    void Move(int direction)
    {
        int count = GetCurrentModule()?.tutorialBookmarks.Count ?? 0;
        if (count > 0) BookmarkButton(((currBookmark + direction) % count + count) % count);
    }

    /// <summary>
    /// Scores the real probe; a pass (above the pass mark) moves on to the next step unless this is the last. The
    /// hint shows the tested pose unless the score is 0 or passes without being perfect.
    /// </summary>
    public float TestProbe()
    {
        var module = GetCurrentModule();
        var bookmark = GetCurrentTutorialBookmark();
        if (module == null || bookmark == null || realProbePosition == null) return 0;
        var probe = realProbePosition.transform;
        float score = module.TestCurrentBookmark(probe.position, probe.rotation, currBookmark);
        if (bookmark.isVideoOnly)
        {
            module.SetCurrentBookmarkScoreToOneHundred(currBookmark);
            NextBookmark();
            return 100;
        }
        var code = module.CreateCodeCurrentBookmark(probe, (modelObj ?? gameObject).transform, currBookmark);
        if (bookmark.isTest)
        {
            bookmark.dummyProbe?.SetActive(false);
            NextBookmark();
            return score;
        }
        bool hideHint = score == 0 || (passScore < score && score < 100);
        if (!hideHint) module.PositionAtCode(code, currBookmark);
        else bookmark.dummyProbe?.SetActive(false);
        RefreshScreen();
        if (score > passScore && currBookmark < module.tutorialBookmarks.Count - 1) NextBookmark();
        return score;
    }

    /// <summary>Colours the 3-D buttons (completed steps, the module's), moves the highlight onto the current step and writes its text.</summary>
    public void RefreshScreen()
    {
        var module = GetCurrentModule();
        int count = module?.tutorialBookmarks.Count ?? 0;
        for (int i = 0; i < tutorialButtons.Count; i++)
        {
            var button = tutorialButtons[i];
            button.SetActive(i < count);
            bool completed = module != null && module.bookmarkScore.ElementAtOrDefault(i) >= passScore;
            TutorialScreenButtons.SetColor(button, completed ? buttonCompletedColor : buttonUncompletedColor);
        }
        for (int i = 0; i < moduleButtons.Count; i++)
        {
            moduleButtons[i].SetActive(i < tutorialModules.Count);
            TutorialScreenButtons.SetColor(moduleButtons[i], i == currModuleInt ? buttonCompletedColor : buttonUncompletedColor);
        }
        if (highlight != null && currBookmark < tutorialButtons.Count) highlight.transform.position = tutorialButtons[currBookmark].transform.position;
        if (bookmarkText != null) bookmarkText.text = (GetCurrentTutorialBookmark()?.descriptionText ?? "") + "\n" + (currBookmark + 1) + "/" + count;
    }

    /// <summary>Moves the volume knob to where the pointer hit the slider and takes the volume from its height.</summary>
    public void VolumeHit(Vector3 hitPoint)
    {
        if (volumeKnob == null) return;
        volumeKnob.position = hitPoint;
        var local = volumeKnob.localPosition;
        volumeKnob.localPosition = new Vector3(0, Mathf.Clamp(local.y, -KnobTravel, KnobTravel), KnobDepth);
        SetVolume(volumeKnob.localPosition.y + KnobTravel);
    }

    /// <summary>The volume (0–1); the engine's video player plays frames only, so it waits for its sound.</summary>
    public void SetVolume(float newVol) => volume = Mathf.Clamp01(newVol);

    public void EnterName()
    {
        nameObject?.SetActive(true);
        if (nameText != null) nameText.text = EnterNameText;
    }

    public void EnterNameDone(string theName)
    {
        nameObject?.SetActive(false);
        if (nameText != null) nameText.text = EnterNameText;
    }

    public void EnableTutorial()
    {
        foreach (var item in tutorialObjects) item.SetActive(true);
    }

    public void DisableTutorial()
    {
        foreach (var item in tutorialObjects) item.SetActive(false);
    }
}
