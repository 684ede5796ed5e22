using System.Collections;
using Engine;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Simulation;

/// <summary>
/// Copies the case's tissues onto the slicing layers with the cross-section fill, so that the slice cameras in
/// the probe's plane cut them into the slice image and its class buffer; keeps the copy aligned with the shown
/// tissues and recolours it when the look changes.
/// </summary>
public class Slicer : MonoBehaviour
{
    public const string CopyName = "Slicer Tissues";
    private const float MinimumChangeSquared = 1e-10f;
    private const float VesselSlabMm = 0.03f;

    /// <summary>Current mode; the running game may set it before the slicer starts.</summary>
    public SlicingMode slicingMode = SlicingMode.Default;

    /// <summary>The cross-section fill given to every copied tissue that is not a vessel.</summary>
    public Material? InsideOutReadWriteErase;

    /// <summary>Template slice camera (orthographic, in the probe plane, rendering into the slice texture); disabled once cloned.</summary>
    public Camera? baseSlicingCamera;

    public GameObject? tissues;
    public GameObject? slicerTissues;
    public GameObject? slicerHeart;
    public RenderTexture? fluidsRenderTexture;

    /// <summary>The running slice camera (the template's clone) and the vessel camera.</summary>
    public Camera? sliceCamera;
    public Camera? vesselCamera;

    private void Start()
    {
        var game = FindObjectOfType<UsGame>();
        tissues = game != null ? game.tissues : tissues;
        if (tissues != null) SetUp();
        CloneSliceCamera();
        StartCoroutine(CloneVesselCameraAtEndOfFrame());
    }

    /// <summary>Copies the tissues under the slicer and prepares every copied tissue for slicing.</summary>
    public void SetUp()
    {
        slicerTissues = Instantiate(tissues!, transform);
        slicerTissues.name = CopyName;
        slicerHeart = gameObject;
        foreach (var tissue in slicerTissues.GetComponentsInChildren<Tissue>(true))
        {
            if (tissue.ignoreThisTissueInSlicer) continue;
            PrepareTissue(tissue);
        }
    }

    /// <summary>Slices another case's tissues: the copy of the earlier ones goes, the new ones are copied in its place.</summary>
    public void Reslice(GameObject newTissues)
    {
        if (slicerTissues != null) DestroyImmediate(slicerTissues);
        tissues = newTissues;
        SetUp();
    }

    private void PrepareTissue(Tissue tissue)
    {
        var tissueObject = tissue.gameObject;
        tissueObject.layer = tissue.tissueType switch
        {
            TissueType.Bone => TrainerLayers.SlicerBone,
            TissueType.Vein => TrainerLayers.SlicerVein,
            _ => TrainerLayers.SlicerLayerFor(tissue.simulationOrder),
        };
        var renderer = tissueObject.GetComponent<Renderer>();
        if (renderer == null)
        {
            Debug.Log(tissueObject.name);
        }
        else
        {
            if (tissue.tissueType == TissueType.Vein) AssignVesselMaterials(tissue, renderer);
            else AssignFill(tissue, renderer);
            renderer.sortingOrder = FillOrder(tissue);
            var instance = renderer.material;
            if (instance != null && instance.HasProperty(CrossSectionRasterizer.ClassIdProperty))
                instance.SetFloat(CrossSectionRasterizer.ClassIdProperty, tissue.acousticClassId);
        }
        var slicerTissue = tissueObject.AddComponent<SlicerTissue>();
        if (slicingMode == SlicingMode.Colors)
        {
            slicerTissue.schematicShaderColor = tissue.schematicShaderColor;
            slicerTissue.realisticShaderColor = tissue.realisticShaderColor;
        }
        else
        {
            var x = slicingMode == SlicingMode.Inverted ? 1f : 0f;
            if (baseSlicingCamera != null) baseSlicingCamera.backgroundColor = new Color(x, x, x, 1f);
            slicerTissue.color = new Color(1f, 1f, 1f, 1f);
        }
        slicerTissue.parent = tissue.parent;
        DestroyImmediate(tissue);
    }

    /// <summary>
    /// Where the tissue's cut is painted in the slice: nested tissues (higher order), vessels and bones are cut over
    /// the organ around them; renderers of one order are painted in the order they were created.
    /// </summary>
    public static int FillOrder(Tissue tissue) => tissue.tissueType switch
    {
        TissueType.Vein => TrainerLayers.SlicerOrders + 1,
        TissueType.Bone => TrainerLayers.SlicerOrders + 2,
        _ => tissue.simulationOrder,
    };

    /// <summary>Slots whose material name contains "inner" get the inside material, the others the outside one; the fill stands in for a missing one.</summary>
    private void AssignVesselMaterials(Tissue tissue, Renderer renderer)
    {
        var current = renderer.sharedMaterials;
        var assigned = new Material?[current.Length];
        for (var i = 0; i < current.Length; i++)
        {
            var isInner = current[i] != null && current[i]!.name.ToLowerInvariant().Contains("inner");
            assigned[i] = (isInner ? tissue.vesselsInsideSlicerMaterial : tissue.vesselsOutsideSlicerMaterial)
                ?? InsideOutReadWriteErase;
        }
        renderer.sharedMaterials = assigned;
    }

    /// <summary>
    /// The mesh the copy of a tissue is cut with: a case tissue's full-detail mesh (the 3-D view shows a decimated
    /// one), else the mesh it shows; vessels are cut with the mesh they show. Null for a tissue without a mesh.
    /// </summary>
    public static Mesh? CutMesh(Tissue tissue)
    {
        var shown = tissue.GetComponent<MeshFilter>()?.sharedMesh;
        if (shown == null || tissue.tissueType == TissueType.Vein) return shown;
        var detail = tissue.GetComponent<TissueGeometry>();
        return detail != null && detail.fullMesh != null ? detail.fullMesh : shown;
    }

    /// <summary>The copy cuts <see cref="CutMesh"/> and picks with the shown mesh; several sub-meshes are merged into one.</summary>
    private void AssignFill(Tissue tissue, Renderer renderer)
    {
        var tissueObject = tissue.gameObject;
        var filter = tissueObject.GetComponent<MeshFilter>();
        if (filter != null && filter.sharedMesh != null)
        {
            // Added while the filter still holds the shown mesh: a collider takes its filter's mesh when it wakes,
            // and the full one would have its collision tree built for nothing.
            if (tissueObject.GetComponent<Collider>() == null) tissueObject.AddComponent<MeshCollider>().sharedMesh = filter.sharedMesh;
            filter.sharedMesh = CutMesh(tissue);
            if (filter.sharedMesh!.subMeshCount > 1) MergeSubmeshes(filter.mesh!);
        }
        if (renderer is SkinnedMeshRenderer skinned) MergeSkinnedMeshSubmesh(skinned);
        renderer.sharedMaterials = [InsideOutReadWriteErase];
    }

    /// <summary>Sub-mesh 0 takes the full triangle list and the mesh keeps one sub-mesh.</summary>
    public static void MergeSubmeshes(Mesh mesh)
    {
        mesh.SetTriangles(mesh.triangles, 0);
        mesh.subMeshCount = 1;
    }

    /// <summary>
    /// Bakes a skinned mesh of several sub-meshes into a new one-sub-mesh mesh for the renderer. The engine's
    /// meshes carry no blend shapes, so there are none to copy.
    /// </summary>
    public static void MergeSkinnedMeshSubmesh(SkinnedMeshRenderer? renderer)
    {
        if (renderer == null || renderer.sharedMesh == null || renderer.sharedMesh.subMeshCount <= 1) return;
        var baked = new Mesh { name = renderer.sharedMesh.name };
        renderer.BakeMesh(baked);
        MergeSubmeshes(baked);
        renderer.sharedMesh = baked;
    }

    private void CloneSliceCamera()
    {
        if (baseSlicingCamera == null) return;
        var template = baseSlicingCamera.transform;
        var clone = Instantiate(baseSlicingCamera.gameObject, template.parent, false);
        clone.transform.localPosition = template.localPosition;
        clone.transform.localRotation = template.localRotation;
        sliceCamera = clone.GetComponent<Camera>()!;
        // Every slicing layer: the acoustic image needs each tissue of the case, vessels included.
        sliceCamera.cullingMask = TrainerLayers.AllSlicingLayers;
        sliceCamera.enabled = true;
        if (clone.GetComponent<SliceCameraHook>() == null) clone.AddComponent<SliceCameraHook>();
        baseSlicingCamera.enabled = false;
    }

    private IEnumerator CloneVesselCameraAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (baseSlicingCamera == null) yield break;
        var template = baseSlicingCamera.transform;
        var clone = Instantiate(baseSlicingCamera.gameObject, template.parent, false);
        clone.name = "Vessel Camera";
        clone.transform.localPosition = template.localPosition;
        clone.transform.localRotation = template.localRotation;
        var hook = clone.GetComponent<SliceCameraHook>();
        if (hook != null) DestroyImmediate(hook);
        vesselCamera = clone.GetComponent<Camera>()!;
        vesselCamera.cullingMask = 1 << TrainerLayers.SlicerVein;
        vesselCamera.targetTexture = fluidsRenderTexture;
        vesselCamera.backgroundColor = new Color(1f, 0f, 0f, 1f);
        vesselCamera.farClipPlane = VesselSlabMm;
        vesselCamera.enabled = fluidsRenderTexture != null;
        baseSlicingCamera.enabled = false;
    }

    private void LateUpdate()
    {
        if (slicerHeart == null || tissues == null) return;
        var source = tissues.transform.parent;
        if (source == null) return;
        var target = slicerHeart.transform;
        if ((target.localScale - source.localScale).sqrMagnitude >= MinimumChangeSquared)
            target.localScale = source.localScale;
        if ((target.localEulerAngles - source.localEulerAngles).sqrMagnitude >= MinimumChangeSquared)
            target.localEulerAngles = source.localEulerAngles;
        if ((target.position - source.position).sqrMagnitude >= MinimumChangeSquared)
            target.position = source.position;
    }

    /// <summary>Recolours the copy for the mode; the inverted mode also greys the template camera's background.</summary>
    public void SetSlicingMode(SlicingMode mode)
    {
        slicingMode = mode;
        if (slicerTissues != null)
        {
            foreach (var slicerTissue in slicerTissues.GetComponentsInChildren<SlicerTissue>(true))
            {
                var colour = mode switch
                {
                    SlicingMode.Colors => slicerTissue.color,
                    SlicingMode.Inverted => new Color(0f, 0f, 0f, 1f),
                    _ => new Color(1f, 1f, 1f, 1f),
                };
                var material = slicerTissue.renderer != null ? slicerTissue.renderer.material : null;
                if (material != null) material.color = colour;
            }
        }
        if (baseSlicingCamera == null || mode == SlicingMode.Colors) return;
        baseSlicingCamera.backgroundColor = mode == SlicingMode.Inverted
            ? new Color(0.5f, 0.5f, 0.5f, 1f)
            : new Color(0f, 0f, 0f, 1f);
    }
}
