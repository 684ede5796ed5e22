using System.Collections;
using Engine;
using Trainer.App;
using Trainer.Case;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Games;

/// <summary>
/// The base of every game type. Its fields are the per-game settings with which it sets up the patient, the
/// simulator and the simulator screen when the simulator scene starts.
/// </summary>
/// <remarks>
/// Order in the simulator scene: <c>Awake</c> builds the patient copies (before the simulator, the probe and the
/// scene controller start, which read them); <see cref="Start"/> runs the shared game start and then
/// <see cref="InitGame"/>, the game's own set-up, which calls <see cref="InitUI"/>.
/// </remarks>
public abstract class UsGame : MonoBehaviour
{
    public const string ProgressKeyPrefix = "game_progress$";
    public const string UnlockKeyPrefix = "game_is_unlocked$";
    public const string StartedGameCountKey = "started_game_count";

    /// <summary>Unique game id; key of the progress and unlock entries.</summary>
    public string id = "";

    public CtData? ctDataPrefab;
    public CtData? CTDataPrefabDog;
    public Transform? SkinReference;
    public Transform? SkinReferenceDog;
    public Transform? TissuesReference;
    public Transform? TissuesReferenceDog;
    public Transform? HospitalBed;

    /// <summary>
    /// Pathology objects (by name, from the downloaded bundles) put into the case's tissues when the patient is
    /// built, so one healthy case serves games about a finding. A missing bundle is downloaded for a later start.
    /// </summary>
    public string[] pathologyObjects = [];

    /// <summary>The copies made at start.</summary>
    public GameObject? bodySurface;
    public GameObject? alternatieBodySurface;
    public GameObject? tissues;

    public bool challengeMode;
    public string? leaderboardId;
    public string? reference;
    public bool forceUnlock;
    public Color backgroundColor = new(0f, 0f, 0f, 1f);
    public const float DefaultPreferredProbeRange = 120f;
    public const float DefaultMaxAllowedProbeRange = 200f;
    public const float DefaultMinAllowedProbeRange = 100f;
    public float preferredProbeRange = DefaultPreferredProbeRange;
    public float maxAllowedProbeRange = DefaultMaxAllowedProbeRange;
    public float minAllowedProbeRange = DefaultMinAllowedProbeRange;
    public float proberRangeMin = 10f;
    /// <summary>The probe a sonographer would pick for the game's task; the probe takes it when the scene starts.</summary>
    public TransducerType transducer = TransducerType.Phased;
    public bool flipSonogramHorizontal;
    public bool showSlicingToggle;
    public bool showSimulationToggle;
    public ArProbeMode arProbeMode = ArProbeMode.Default;
    public UsGameStatus usGameStatus = UsGameStatus.Playing;
    public string? description;
    public UsModule? usModule;

    // Stored with each game; no behaviour reads them.
    public bool isHidden;
    public float absorptionMultiplier = 0.1f;
    public float speckleWeight = 0.1f;
    public float lc = 5000f;
    public bool canInteractWithTissues;
    public bool showSkinToggle;
    public bool showSonogramDirectionHelpers;
    public GameObject? bookmarks;
    public UsGameTopic[] usGameTopics = [];

    /// <summary>Which side of the screen shows the probe's marked edge; see <see cref="StartsMirrored"/>.</summary>
    public MarkerOrientation markerOrientation = MarkerOrientation.PointOfCare;

    /// <summary>
    /// Whether the sonogram opens mirrored. The sector's left edge carries the orientation marker: point-of-care
    /// and radiology show it on the screen's left, echocardiography on the screen's right (so the parasternal long
    /// axis shows the apex on the left and the apical four-chamber view the left ventricle on the right);
    /// <see cref="flipSonogramHorizontal"/> mirrors either.
    /// </summary>
    public static bool StartsMirrored(bool flipSonogramHorizontal, MarkerOrientation orientation) =>
        flipSonogramHorizontal != (orientation == MarkerOrientation.Cardiology);

    /// <summary>
    /// Picture on the game button, the fact screen and the end panel. It is kept on the game object's
    /// <see cref="GamePicture"/>, where the catalogue puts the rendered picture.
    /// </summary>
    public Sprite? gameImage
    {
        get => GetComponent<GamePicture>()?.sprite;
        set
        {
            var picture = GetComponent<GamePicture>();
            if (picture == null)
            {
                if (value == null) return;
                picture = gameObject.AddComponent<GamePicture>();
            }
            picture.sprite = value;
        }
    }

    /// <summary>The scene's probe/body controller and the simulator screen's control hub, found at set-up.</summary>
    public Visualizer? visualizer;
    public SceneOptions? sceneOptions;

    /// <summary>The scene controller's section set-up model, parent of the patient copies.</summary>
    public Transform? sectionSetupModel;

    /// <summary>The canine patient is used (the scene's platform says so).</summary>
    public bool isDog;

    /// <summary>Whether this is a needle-insertion game (or derives from one): every frame then re-images the plane.</summary>
    public virtual bool IsNeedleInsertion => false;

    /// <summary>The game's own set-up, called by its start routine.</summary>
    public abstract void InitGame();

    /// <summary>The game's screen set-up, called from its <see cref="InitGame"/>.</summary>
    public abstract void InitUI();

    /// <summary>First-time hints.</summary>
    public abstract void InitTutorial();

    public abstract void EndGame();

    /// <summary>The game's current score as its type defines it.</summary>
    public abstract float Score { get; }

    /// <summary>Best score stored for this game (0 when none).</summary>
    public virtual float CompletionAmount => PlayerPrefs.GetFloat(ProgressKeyPrefix + id, 0f);

    /// <summary>Progression unlock: open in the game selector.</summary>
    public bool IsUnlocked
    {
        get => PlayerPrefs.GetInt(UnlockKeyPrefix + id, 0) == 1;
        set => PlayerPrefs.SetInt(UnlockKeyPrefix + id, value ? 1 : 0);
    }

    /// <summary>Fills <see cref="id"/> with a new GUID text.</summary>
    public void AssignGUID() => id = Guid.NewGuid().ToString();

    /// <summary>Stores <see cref="Score"/> as the best score when it beats the stored one; progress never decreases.</summary>
    public void SaveProgress()
    {
        var score = Score;
        if (score > CompletionAmount) PlayerPrefs.SetFloat(ProgressKeyPrefix + id, score);
    }

    /// <summary>Opens the game after this one in its module, when there is one.</summary>
    public void UnlockNextGame(DataRepository repository)
    {
        var next = repository.GetNextGameInModule(this);
        if (next != null) next.IsUnlocked = true;
    }

    /// <summary>The first tissue in the tissues copy whose object name equals <paramref name="tissueName"/>; null when none.</summary>
    public Tissue? GetTissueByName(string tissueName)
    {
        if (tissues == null) return null;
        foreach (var tissue in tissues.GetComponentsInChildren<Tissue>(true))
        {
            if (tissue.gameObject.name == tissueName) return tissue;
        }
        return null;
    }

    /// <summary>Destroys the body-surface copies and the tissues copy.</summary>
    public void DestroyCtData()
    {
        if (bodySurface != null) Destroy(bodySurface);
        if (alternatieBodySurface != null) Destroy(alternatieBodySurface);
        if (tissues != null) Destroy(tissues);
    }

    /// <summary>Moves the patient and the bed up (positive) or down by 0.02 along world y.</summary>
    public void IncreaseHight(bool positive)
    {
        var step = new Vector3(0f, positive ? 0.02f : -0.02f, 0f);
        foreach (var moved in new[] { bodySurface?.transform, tissues?.transform, HospitalBed })
        {
            if (moved != null) moved.position += step;
        }
    }

    /// <summary>Builds the patient before the simulator, the probe and the scene controller start.</summary>
    protected virtual void Awake() => SetUpGame();

    /// <summary>The game's set-up in the simulator scene: the patient copies of its (human or canine) case.</summary>
    public void SetUpGame()
    {
        visualizer ??= FindObjectOfType<Visualizer>();
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        if (sectionSetupModel == null && visualizer != null && visualizer.sectionSetupModel != null)
            sectionSetupModel = visualizer.sectionSetupModel.transform;
        var ctData = isDog && CTDataPrefabDog != null ? CTDataPrefabDog : ctDataPrefab;
        if (ctData != null) InstantiateCtData(ctData, isDog);
    }

    /// <summary>
    /// Copies the case's body surface (or its alternative) and the game's positioned tissue set under the
    /// section set-up model, poses them at the game's references, puts them on the "Visualizer" layer and
    /// removes the tissues hidden in cross-sections.
    /// </summary>
    public void InstantiateCtData(CtData ctData, bool isDog)
    {
        if (ctData.bodySurfacePrefab != null)
            bodySurface = Instantiate(ctData.bodySurfacePrefab, sectionSetupModel, true);
        if (ctData.alternativeBodySurfacePrefab != null)
        {
            alternatieBodySurface = Instantiate(ctData.alternativeBodySurfacePrefab, sectionSetupModel, true);
            GameObjects.SetLayerRecursively(alternatieBodySurface, Simulation.TrainerLayers.Visualizer);
            if (bodySurface != null)
            {
                foreach (var renderer in bodySurface.GetComponentsInChildren<MeshRenderer>(true)) renderer.enabled = false;
            }
        }
        if (ctData.tissuesPrefab != null && TissuesReference != null)
        {
            tissues = Instantiate(TissuesReference.gameObject, sectionSetupModel, true);
            var hider = tissues.GetComponent<HideOnSceneStart>();
            if (hider != null) hider.enabled = false;
            tissues.SetActive(true);
            Pose(bodySurface, isDog ? SkinReferenceDog : SkinReference);
            Pose(tissues, isDog ? TissuesReferenceDog : TissuesReference);
            PlacePathologyObjects(tissues.transform);
        }
        foreach (var copy in new[] { bodySurface, alternatieBodySurface, tissues })
        {
            if (copy != null) GameObjects.SetLayerRecursively(copy, Simulation.TrainerLayers.Visualizer);
        }
        if (tissues == null) return;
        foreach (var tissue in tissues.GetComponentsInChildren<Tissue>())
        {
            if (tissue.hideThisTissueInCrossSection) DestroyImmediate(tissue.gameObject);
        }
    }

    /// <summary>
    /// Moves the tissues of each of the game's pathology objects into the tissue copy: they are laid out in the
    /// healthy case's coordinates, as its own tissues are. The bundle is closed after each object.
    /// </summary>
    void PlacePathologyObjects(Transform tissueCopy)
    {
        if (pathologyObjects.Length == 0) return;
        var loader = Content.LoadAssetBundle.GetInstance() ?? new GameObject("Load Asset Bundle").AddComponent<Content.LoadAssetBundle>();
        foreach (var name in pathologyObjects)
        {
            var placed = loader.GetPathologyObject(name);
            if (placed == null) continue;
            foreach (var part in placed.GetComponentsInChildren<Tissue>(true).Select(t => t.transform).ToList())
                part.SetParent(tissueCopy, false);
            loader.UnloadLastAssetBundle();
        }
    }

    private static void Pose(GameObject? copy, Transform? reference)
    {
        if (copy == null || reference == null) return;
        copy.transform.position = reference.position;
        copy.transform.rotation = reference.rotation;
        copy.transform.localScale = reference.localScale;
    }

    /// <summary>The shared game start, then the game's own set-up.</summary>
    public virtual IEnumerator Start()
    {
        StartGame();
        InitGame();
        yield break;
    }

    /// <summary>
    /// The shared game start: the body and sonogram views take the game's background colour and the screen
    /// shows the toggles the game asks for (through the control hub), and the start is counted.
    /// </summary>
    protected void StartGame()
    {
        sceneOptions ??= FindObjectOfType<SceneOptions>();
        if (sceneOptions != null) sceneOptions.ApplyGameStart(this);
        PlayerPrefs.IncrementInt(StartedGameCountKey);
    }
}
