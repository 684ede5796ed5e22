using Engine;

namespace Trainer.Simulation;

/// <summary>On every copied tissue: keeps its fill colour in step with the chosen look.</summary>
public class SlicerTissue : MonoBehaviour
{
    private const float MinimumChangeSquared = 1e-10f;

    public Color color;
    public Color realisticShaderColor;
    public Color schematicShaderColor;
    public Renderer? renderer;

    /// <summary>The tissue's group name.</summary>
    public string? parent;

    /// <summary>Shared by all in this run: the realistic look is on (set by the scene's look switch).</summary>
    public static bool isRealistic { get => Shared.isRealistic; set => Shared.isRealistic = value; }

    /// <summary>Shared by all in this run: the property id of "_Color".</summary>
    public static int ColorShaderId { get => Shared.colorShaderId; set => Shared.colorShaderId = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public bool isRealistic;
        public int colorShaderId = -1;
    }

    private void Awake()
    {
        renderer = GetComponent<Renderer>();
        ColorShaderId = Shader.PropertyToID("_Color");
    }

    private void Start()
    {
        var material = renderer != null ? renderer.material : null;
        if (material != null) material.color = color;
    }

    /// <summary>The colour and the material's main colour := the given colour.</summary>
    public void SetColor(Color newColor)
    {
        color = newColor;
        var material = renderer != null ? renderer.material : null;
        if (material != null) material.color = newColor;
    }

    private void Update()
    {
        if (renderer == null) return;
        var material = renderer.material;
        if (material == null) return;
        if (!material.HasProperty(ColorShaderId))
        {
            Debug.Log("No property available " + ColorShaderId);
            return;
        }
        var current = material.GetColor(ColorShaderId);
        if (isRealistic)
        {
            if (Differs(current, realisticShaderColor)) color = realisticShaderColor;
        }
        else if (Differs(current, schematicShaderColor))
        {
            color = schematicShaderColor;
        }
        if (ColorShaderId != -1 && Differs(current, color)) material.SetColor(ColorShaderId, color);
    }

    private static bool Differs(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da >= MinimumChangeSquared;
    }
}
