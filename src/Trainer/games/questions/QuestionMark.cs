using Engine;
using Engine.UI;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Games.Questions;

/// <summary>
/// The marker of one question at a point inside the patient. It grows into view (with a slight pulse) only while
/// it lies in the imaged plane and shrinks away otherwise; a tap on it in the body view fires <see cref="OnQuestionMarkTap"/>.
/// </summary>
public sealed class QuestionMark : MonoBehaviour
{
    public enum Status
    {
        Unanswered = 0,
        Incorrect = 1,
        Correct = 2,
    }

    public const int MaxAnswers = 5;
    /// <summary>Thickness of the imaged plane in which the marker shows (mm).</summary>
    public const float ViewThickness = 20f;
    /// <summary>Most scale units the marker grows or shrinks per second.</summary>
    public const float ScaleSpeedPerSecond = 50f;
    /// <summary>Edge length of the marker at scale 1 (mm).</summary>
    public const float SizeMm = 12f;


    public string question = "";
    public string[] answers = [];
    public int correctIndex;
    public Status status = Status.Unanswered;
    public UltrasoundProbe? probe;
    public Vector3 originalScale = Vector3.one;
    public Vector3 targetScale;
    /// <summary>The body view's camera, whose pointer ray picks the marker.</summary>
    public Camera? viewCamera;

    public event Action<QuestionMark>? OnQuestionMarkTap;

    float startTime;

    /// <summary>One box mesh serves every marker.</summary>
    public static Mesh SharedMesh
    {
        get
        {
            var shared = EngineContext.Current.State<SharedState>();
            return shared.mesh ??= ProbeModel.Box(new Vector3(SizeMm, SizeMm, SizeMm));
        }
    }

    /// <summary>The mesh belongs to one running engine, like every object it draws.</summary>
    sealed class SharedState
    {
        public Mesh? mesh;
    }

    /// <summary>A marker without looks of its own gets the shared box, the panel's unanswered material and a collider for taps.</summary>
    void Awake()
    {
        gameObject.layer = TrainerLayers.GameMarkers;
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh ??= SharedMesh;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial ??= FindObjectOfType<QuestionPanelController>(true)?.unansweredMat;
        if (GetComponent<MeshCollider>() == null) gameObject.AddComponent<MeshCollider>().sharedMesh = filter.sharedMesh;
    }

    void Start()
    {
        probe ??= FindObjectOfType<UltrasoundProbe>();
        viewCamera ??= Camera.main;
        originalScale = transform.localScale;
        targetScale = Vector3.zero;
        transform.localScale = Vector3.zero;
        startTime = Time.time;
    }

    void Update()
    {
        var inView = probe != null && probe.IsPointInProbeView(transform.position, ViewThickness);
        targetScale = inView ? originalScale * (1f + 0.1f * Mathf.Sin(5f * (Time.time - startTime))) : Vector3.zero;
        transform.localScale = Vector3.MoveTowards(transform.localScale, targetScale, ScaleSpeedPerSecond * Time.deltaTime);
        if (Input.GetMouseButtonDown(0) && IsUnderPointer()) Tap();
    }

    /// <summary>Whether the body view's pointer ray meets this marker first among the markers.</summary>
    bool IsUnderPointer()
    {
        if (viewCamera == null || !viewCamera.pixelRect.Contains(Input.mousePosition)) return false;
        if (EventSystem.current != null && EventSystem.current.IsPointerOverGameObject()) return false;
        var ray = viewCamera.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit, Mathf.Infinity, 1 << TrainerLayers.GameMarkers) && hit.collider != null
            && hit.collider.gameObject == gameObject;
    }

    /// <summary>A tap or click on the marker.</summary>
    public void Tap() => OnQuestionMarkTap?.Invoke(this);
}
