using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;

namespace Trainer.SceneControl;

public sealed partial class Visualizer
{
    /// <summary>Name of the global shader keyword under which tissue materials clip along the probe plane.</summary>
    public const string ClipPlaneKeyword = "CLIP_PLANE";

    public BeamType beamType = BeamType.Invisible;
    public Camera? visualizerCamera;
    public GameObject? bodySurface;
    public Material? crossSectionBodyOpaque;
    public Material? crossSectionBodySemiTransparent;
    public Material? nonCrossSectionBodyOpaque;
    public Material? nonCrossSectionBodySemiTransparent;
    public bool isBeamVisible;
    public bool isTranparencyOn;
    public bool isCrossSectionsEnabled;
    public bool positiveDirection;
    public MeshRenderer? screenQuad;
    public Material? realisticMaterial;
    public Material? schematicMaterial;
    public UsGame? usGameRef;
    public UltrasoundProbe? ultrasoundProbeRef;
    public Shader? crossSectionShader;
    public Material? NonCrossSectionShaderMaterialReference;
    /// <summary>The white outline of the fan, drawn while the beam type is <see cref="BeamType.White"/>.</summary>
    public BeamOutline? beamOutline;

    /// <summary>The skin object the cuts and visibility act on: the game's alternative surface when it has one.</summary>
    GameObject? DisplayedSkin => usGameRef?.alternatieBodySurface ?? usGameRef?.bodySurface ?? bodySurface;

    static Renderer? SkinRendererOf(GameObject? skin) => skin?.GetComponentInChildren<Renderer>(true);

    IEnumerable<Tissue> AllTissues() =>
        usGameRef?.tissues != null ? usGameRef.tissues.GetComponentsInChildren<Tissue>(true) : Array.Empty<Tissue>();

    public void InitCrossSections()
    {
        foreach (var tissue in AllTissues())
        {
            if (tissue.GetComponent<ClippingPlane>() == null) tissue.gameObject.AddComponent<ClippingPlane>();
            var renderer = tissue.GetComponent<Renderer>();
            if (renderer != null && tissue.originalShader == null) tissue.originalShader = renderer.sharedMaterial?.shader;
        }
        var skinRenderer = SkinRendererOf(DisplayedSkin);
        if (skinRenderer != null && skinRenderer.GetComponent<ClippingPlane>() == null)
            skinRenderer.gameObject.AddComponent<ClippingPlane>();
        SetRealistic(false);
    }

    public void SetCrossSectionsEnabled(bool value, bool positiveDirection)
    {
        ultrasoundProbeRef ??= FindObjectOfType<UltrasoundProbe>();
        isCrossSectionsEnabled = value;
        this.positiveDirection = positiveDirection;
        if (value) Shader.EnableKeyword(ClipPlaneKeyword);
        else Shader.DisableKeyword(ClipPlaneKeyword);
        var skinRenderer = SkinRendererOf(DisplayedSkin);
        if (!value)
        {
            foreach (var tissue in AllTissues())
            {
                var renderer = tissue.GetComponent<Renderer>();
                if (renderer == null) continue;
                foreach (var material in renderer.sharedMaterials)
                {
                    if (material == null) continue;
                    if (tissue.originalShader == crossSectionShader && NonCrossSectionShaderMaterialReference != null)
                        tissue.originalShader = NonCrossSectionShaderMaterialReference.shader;
                    if (tissue.originalShader != null) material.shader = tissue.originalShader;
                }
            }
            SetAllSlots(skinRenderer, isTranparencyOn ? nonCrossSectionBodySemiTransparent : nonCrossSectionBodyOpaque);
            return;
        }
        float sign = positiveDirection ? 1 : -1;
        var plane = ultrasoundProbeRef?.transform;
        foreach (var tissue in AllTissues())
        {
            var renderer = tissue.GetComponent<Renderer>();
            if (renderer == null) continue;
            foreach (var material in renderer.sharedMaterials)
                if (material != null && crossSectionShader != null) material.shader = crossSectionShader;
            if (crossSectionShader != null && renderer.material != null) renderer.material.shader = crossSectionShader;
            AimClippingPlane(tissue.GetComponent<ClippingPlane>(), renderer, plane, sign);
        }
        SetAllSlots(skinRenderer, isTranparencyOn ? crossSectionBodySemiTransparent : crossSectionBodyOpaque);
        if (skinRenderer != null) AimClippingPlane(skinRenderer.GetComponent<ClippingPlane>(), skinRenderer, plane, sign);
    }

    static void AimClippingPlane(ClippingPlane? clip, Renderer renderer, Transform? plane, float sign)
    {
        if (clip == null) return;
        clip.materials = renderer.materials.Where(m => m != null).Select(m => m!).ToArray();
        clip.p = plane;
        clip.sign = sign;
    }

    static void SetAllSlots(Renderer? renderer, Material? material)
    {
        if (renderer == null || material == null) return;
        var slots = new Material[Math.Max(1, renderer.sharedMaterials.Length)];
        Array.Fill(slots, material);
        renderer.sharedMaterials = slots;
    }

    /// <summary>The cross-section button: off → positive side → negative side → off.</summary>
    public void CrossSectionsButtonClicked()
    {
        if (!isCrossSectionsEnabled) SetCrossSectionsEnabled(true, true);
        else if (positiveDirection) SetCrossSectionsEnabled(true, false);
        else SetCrossSectionsEnabled(false, false);
    }

    public void EnableSlicing(bool positiveDirection) => SetCrossSectionsEnabled(true, positiveDirection);

    public void DisableSlicing() => SetCrossSectionsEnabled(false, true);

    public void EnableTransparency(bool value)
    {
        isTranparencyOn = value;
        ShowBodyWall(!value && IsSkinShown());
        var skin = usGameRef?.bodySurface ?? bodySurface;
        var skinRenderer = SkinRendererOf(skin);
        if (!isCrossSectionsEnabled)
        {
            SetAllSlots(skinRenderer, value ? nonCrossSectionBodySemiTransparent : nonCrossSectionBodyOpaque);
            return;
        }
        SetAllSlots(skinRenderer, value ? crossSectionBodySemiTransparent : crossSectionBodyOpaque);
        if (skinRenderer != null)
            AimClippingPlane(skinRenderer.GetComponent<ClippingPlane>(), skinRenderer,
                FindObjectOfType<UltrasoundProbe>()?.transform, positiveDirection ? 1 : -1);
    }

    /// <summary>Hides (true) or shows (false) every mesh renderer of the skin, and the body wall beneath it with it.</summary>
    public void SetBodySurfaceTransparent(bool isTransparent)
    {
        var skin = DisplayedSkin;
        if (skin == null) return;
        foreach (var renderer in skin.GetComponentsInChildren<MeshRenderer>(true)) renderer.enabled = !isTransparent;
        ShowBodyWall(!isTransparent && !isTranparencyOn);
    }

    /// <summary>
    /// A tissue whose bounds hold the centres of at least this share of the other, smaller tissues is a layer of
    /// the body wall (the skin tissue, fat, muscle, a phantom's gel block): it wraps the organs as the skin does.
    /// The rib cage, the largest organ that is no wall, holds about two thirds.
    /// </summary>
    public const float BodyWallEnclosedShare = 0.85f;

    /// <summary>The tissues that wrap the organs; the skin's visibility and see-through setting act on them too.</summary>
    public List<Renderer> BodyWall()
    {
        var renderers = AllTissues().Select(t => t.GetComponent<Renderer>()).OfType<Renderer>().ToList();
        var wall = new List<Renderer>();
        if (renderers.Count < 2) return wall;
        foreach (var renderer in renderers)
        {
            var bounds = renderer.bounds;
            float volume = Volume(bounds);
            int enclosed = renderers.Count(other => other != renderer && Volume(other.bounds) < volume && bounds.Contains(other.bounds.center));
            if (enclosed >= BodyWallEnclosedShare * (renderers.Count - 1)) wall.Add(renderer);
        }
        return wall;
    }

    static float Volume(Bounds b) => b.size.x * b.size.y * b.size.z;

    /// <summary>
    /// The body wall is drawn only while the skin is shown opaque: hidden or see-through skin would otherwise
    /// leave the organs and the beam behind the opaque wall layers.
    /// </summary>
    void ShowBodyWall(bool shown)
    {
        foreach (var renderer in BodyWall()) renderer.enabled = shown;
    }

    bool IsSkinShown() => SkinRendererOf(DisplayedSkin)?.enabled ?? false;

    public void SetBodySurfaceSemiTransparent()
    {
        var skin = DisplayedSkin;
        if (skin == null) return;
        var material = isCrossSectionsEnabled ? crossSectionBodySemiTransparent : nonCrossSectionBodySemiTransparent;
        foreach (Transform child in skin.transform)
        {
            var renderer = child.GetComponent<MeshRenderer>();
            if (renderer != null && material != null) renderer.sharedMaterial = material;
        }
    }

    /// <summary>Where the imaging plane cuts the tissues, drawn in the 3-D view once started (null before).</summary>
    public TissueOutline? tissueOutline;

    /// <summary>Starts drawing the tissues' cut outlines inside the beam in the 3-D view.</summary>
    public void StartTissueOutlineDrawing()
    {
        if (tissueOutline == null)
        {
            var go = new GameObject(TissueOutline.ObjectName) { layer = TrainerLayers.Visualizer };
            tissueOutline = go.AddComponent<TissueOutline>();
        }
        tissueOutline.probe = probe != null ? probe.GetComponent<UltrasoundProbe>() : null;
        tissueOutline.tissues = usGameRef?.tissues;
        tissueOutline.anatomyMotion = FindObjectOfType<AnatomyMotion>();
        tissueOutline.enabled = true;
    }

    public void SetBeamVisible(bool value)
    {
        isBeamVisible = value;
        SetBeamType((int)(value ? BeamType.White : BeamType.Invisible));
    }

    /// <summary>What the 3-D view draws of the beam: nothing, the fan's outline, or the fan with the sonogram.</summary>
    public void SetBeamType(int beamTypeAsInt)
    {
        beamType = (BeamType)beamTypeAsInt;
        var camera = visualizerCamera ?? visualizationCamera;
        if (camera == null) return;
        camera.cullingMask = 1 << TrainerLayers.Visualizer;
        if (beamOutline != null) beamOutline.enabled = false;
        switch (beamType)
        {
            case BeamType.Sonogram:
                camera.cullingMask |= TrainerLayers.Mask(TrainerLayers.Sonogram, TrainerLayers.SonogramLines);
                break;
            case BeamType.White:
                if (beamOutline != null) beamOutline.enabled = true;
                camera.cullingMask |= 1 << TrainerLayers.SonogramLines;
                break;
        }
    }

    GameObject? SonogramFan() => probe?.Find("Sonogram(Clone)")?.gameObject
        ?? ultrasoundSimulator?.sonogramObject;

    public void SetSonogramEnabled(bool value)
    {
        var fan = SonogramFan();
        if (fan == null) return;
        foreach (var renderer in fan.GetComponentsInChildren<MeshRenderer>(true)) renderer.enabled = value;
    }

    public void SetRealistic(bool isRealistic)
    {
        if (screenQuad != null)
        {
            var look = isRealistic ? realisticMaterial : schematicMaterial;
            if (look != null) screenQuad.sharedMaterial = look;
        }
        if (ultrasoundSimulator != null) ultrasoundSimulator.StartCoroutine(ultrasoundSimulator.UpdateMarkersCamera());
        SlicerTissue.isRealistic = isRealistic;
    }
}
