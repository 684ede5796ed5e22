/*
 * Checks the slicer, which copies the patient's tissues onto slicing layers and clones the cameras
 * that cut them, and the tissue picking that relies on those layers. Most tests go through Build,
 * which makes a rig and steps the host twice so that set-up has run, and then inspect a copied
 * tissue through Copy. The picking tests place bare colliders with Blob under a fixed screen point
 * and ask the sonogram what lies there. SlicerTissue.isRealistic is static and shared by the
 * tests, so Dispose resets it.
 */
using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class SlicerTests : IDisposable
{
    private readonly Host host = Host.CreateHeadless();

    public void Dispose()
    {
        // The flag outlives the host; left on, it would change the colours seen by whichever test
        // runs next.
        SlicerTissue.isRealistic = false;
        host.Dispose();
    }

    /// <summary>
    /// The customise callback edits the patient before the rig is built from it, and the mode is
    /// set before the first step, so that set-up already sees both.
    /// </summary>
    private SimulatorRig Build(Action<GameObject>? customise = null, SlicingMode mode = SlicingMode.Default)
    {
        var rig = SimulatorRig.Build(TestPatient.CreateGame(customise: customise));
        rig.slicer.slicingMode = mode;
        host.Step(2);
        return rig;
    }

    /// <summary>
    /// Looks under the slicer's copy, not the patient, so the originals are never what is
    /// inspected. A wrong name throws here instead of failing an assertion.
    /// </summary>
    private static GameObject Copy(SimulatorRig rig, string name) => rig.slicer.slicerTissues!.transform.Find(name)!.gameObject;

    [Fact]
    public void SetUp_CopiesTissuesOntoTheirSlicingLayers()
    {
        var rig = Build();

        Assert.Equal(Slicer.CopyName, rig.slicer.slicerTissues!.name);
        Assert.Same(rig.slicer.gameObject, rig.slicer.slicerHeart);
        Assert.Equal(TrainerLayers.Slicer, Copy(rig, "Body").layer);
        Assert.Equal(TrainerLayers.Slicer + 1, Copy(rig, "Liver").layer);
        Assert.Equal(TrainerLayers.SlicerVein, Copy(rig, "Portal Vein").layer);
        Assert.Equal(TrainerLayers.SlicerBone, Copy(rig, "Rib").layer);
        var liver = Copy(rig, "Liver");
        // A copy trades its Tissue component for a SlicerTissue, and its material for a
        // cross-section fill that carries the tissue's class id.
        Assert.Null(liver.GetComponent<Tissue>());
        Assert.NotNull(liver.GetComponent<SlicerTissue>());
        var material = liver.GetComponent<Renderer>()!.sharedMaterial!;
        Assert.Equal(Shader.CrossSectionFillName, material.shader.name);
        Assert.Equal(TissueAcoustics.Liver, material.GetInt(CrossSectionRasterizer.ClassIdProperty));
        // Outside the colour mode the copies carry zero looks, so the per-frame rule fades them to (0, 0, 0, 0);
        // the B-mode image reads the class buffer, not the colours.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), liver.GetComponent<SlicerTissue>()!.color);
    }

    [Fact]
    public void SetUp_IgnoredTissue_KeepsLayerMaterialAndTissue()
    {
        var rig = Build(root =>
        {
            var tissue = TestPatient.AddTissue(root, "Marker", new Vector3(0f, 0f, 50f), new Vector3(5f, 5f, 5f),
                TissueAcoustics.Muscle, TissueType.Muscle, 2);
            tissue.ignoreThisTissueInSlicer = true;
            tissue.gameObject.layer = 3;
        });

        var copy = Copy(rig, "Marker");
        // An ignored tissue is still copied, but it stays out of the slicing set-up: it keeps its
        // Tissue and its Standard material and gets no SlicerTissue.
        Assert.Equal(TrainerLayers.Visualizer, copy.layer);
        Assert.NotNull(copy.GetComponent<Tissue>());
        Assert.Null(copy.GetComponent<SlicerTissue>());
        Assert.Equal("Standard", copy.GetComponent<Renderer>()!.sharedMaterial!.shader.name);
    }

    [Fact]
    public void SetUp_Vessel_InnerSlotGetsInsideMaterial()
    {
        var inside = new Material(Shader.crossSectionFill) { name = "Lumen" };
        var outside = new Material(Shader.crossSectionFill) { name = "Wall" };
        var rig = Build(root =>
        {
            var vessel = TestPatient.AddTissue(root, "Aorta", new Vector3(0f, 0f, 0f), new Vector3(10f, 100f, 10f),
                TissueAcoustics.Blood, TissueType.Vein, 2);
            vessel.vesselsInsideSlicerMaterial = inside;
            vessel.vesselsOutsideSlicerMaterial = outside;
            // Only slot 0 has "inner" in its material name, in mixed case, and it must receive the
            // inside material while the other slot receives the outside one.
            vessel.GetComponent<Renderer>()!.sharedMaterials =
                [new Material(Shader.Find("Standard")!) { name = "Aorta InNer" }, new Material(Shader.Find("Standard")!) { name = "Aorta Wall" }];
        });

        var materials = Copy(rig, "Aorta").GetComponent<Renderer>()!.sharedMaterials;
        // The suffix is stripped so that the check holds whether the renderer uses the material
        // itself or an instance of it.
        Assert.Equal("Lumen", materials[0]!.name.Replace(" (Instance)", ""));
        Assert.Equal("Wall", materials[1]!.name.Replace(" (Instance)", ""));
    }

    [Fact]
    public void ColorsMode_SchematicThenRealisticWithinOneFrame()
    {
        var rig = Build(root =>
        {
            var liver = root.transform.Find("Liver")!.GetComponent<Tissue>()!;
            liver.schematicShaderColor = new Color(0.8f, 0.3f, 0.2f, 1f);
            liver.realisticShaderColor = new Color(0.4f, 0.4f, 0.4f, 1f);
        }, SlicingMode.Colors);
        // The material is fetched once and checked again after the switch, so the slicer has to
        // recolour this same instance and not replace it.
        var material = Copy(rig, "Liver").GetComponent<Renderer>()!.material!;
        Assert.Equal(new Color(0.8f, 0.3f, 0.2f, 1f), material.color);

        // Setting the static flag notifies nobody; the copies pick it up in the next frame.
        SlicerTissue.isRealistic = true;
        host.Step();

        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), material.color);
    }

    [Fact]
    public void LateUpdate_PatientRootScaled_CopyScaledNextFrame()
    {
        var parent = new GameObject("Section Set-up Model");
        var rig = SimulatorRig.Build(TestPatient.CreateGame(), parent.transform);
        host.Step(2);

        // The patient hangs under this parent, so moving the parent changes the patient's world
        // pose without touching its own transform. The slicer must match scale and position after
        // one step.
        parent.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        parent.transform.position = new Vector3(0f, 20f, 0f);
        host.Step();

        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), rig.slicer.transform.localScale);
        Assert.Equal(new Vector3(0f, 20f, 0f), rig.slicer.transform.position);
    }

    [Fact]
    public void SetSlicingMode_Inverted_BlackTissuesGreyTemplateBackground()
    {
        var rig = Build();

        rig.slicer.SetSlicingMode(SlicingMode.Inverted);

        // No step comes between the call and the checks, so the mode must be applied by the call
        // itself.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), Copy(rig, "Liver").GetComponent<Renderer>()!.material!.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rig.baseSlicingCamera.backgroundColor);
    }

    [Fact]
    public void Start_ClonesSliceAndVesselCameras()
    {
        var rig = SimulatorRig.Build(TestPatient.CreateGame());
        // Build is not used here because it steps the host: the render texture has to be in place
        // before the slicer's Start clones the vessel camera.
        rig.slicer.fluidsRenderTexture = new RenderTexture(64, 64, 0);
        host.Step(2);

        // The base camera only serves as a template and is switched off; its clones do the
        // rendering.
        Assert.False(rig.baseSlicingCamera.enabled);
        Assert.True(rig.slicer.sliceCamera!.enabled);
        Assert.Equal(TrainerLayers.AllSlicingLayers, rig.slicer.sliceCamera.cullingMask);
        var vessels = rig.slicer.vesselCamera!;
        // The mask is a single bit, so the vessel camera sees nothing but the vein layer.
        Assert.Equal(1 << TrainerLayers.SlicerVein, vessels.cullingMask);
        Assert.Same(rig.slicer.fluidsRenderTexture, vessels.targetTexture);
        Assert.Equal(0.03f, vessels.farClipPlane);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), vessels.backgroundColor);
        Assert.True(vessels.enabled);
    }

    [Fact]
    public void MergeSubmeshes_OneSubmeshWithAllTriangles()
    {
        var mesh = TestPatient.Ellipsoid(new Vector3(1f, 1f, 1f), 8, 4);
        var all = mesh.triangles;
        mesh.subMeshCount = 2;
        // Both parts must hold whole triangles, so the cut is at a multiple of three: 24 indices
        // are the first eight triangles.
        mesh.SetTriangles(all[..24], 0);
        mesh.SetTriangles(all[24..], 1);

        Slicer.MergeSubmeshes(mesh);

        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(all.Length, mesh.GetTriangles(0).Length);
    }

    [Fact]
    public void PickTissueNew_OverlappingTissues_LaterLayerNamed()
    {
        var rig = Build();
        var sonogramCamera = rig.sonogramCamera;
        // The z value is the distance from the camera to the sonogram's plane, so the world point
        // lies on the image right under the pointer.
        var screenPoint = new Vector3(960f, 360f, -sonogramCamera.transform.localPosition.z);
        var point = sonogramCamera.ScreenToWorldPoint(screenPoint);
        // Both blobs have the same centre and radius, which leaves the layer as the only thing
        // that can decide the pick.
        Blob("Lower", point, TrainerLayers.Slicer + 1);
        Blob("Upper", point, TrainerLayers.Slicer + 3);
        host.input!.MoveTo(new Vector2(960f, 360f));
        host.Step();

        var sonogram = rig.simulator.sonogramObject!.GetComponent<Sonogram>()!;
        var picked = sonogram.PickTissueNew();

        Assert.Equal("Upper", picked?.name);
    }

    [Fact]
    public void PickTissueNew_AnotherTissuesNearFaceOnTheSameLayer_DoesNotHideTheOneThePointIsIn()
    {
        var rig = Build();
        var sonogramCamera = rig.sonogramCamera;
        var point = sonogramCamera.ScreenToWorldPoint(new Vector3(960f, 360f, -sonogramCamera.transform.localPosition.z));
        Blob("Around", point, TrainerLayers.Slicer + 2, 60f);
        // Ahead of the point along the pick ray, on the same layer: the ray meets its near face before leaving "Around".
        Blob("Ahead", point + sonogramCamera.transform.forward * 15f, TrainerLayers.Slicer + 2, 8f);
        host.input!.MoveTo(new Vector2(960f, 360f));
        host.Step();
        var sonogram = rig.simulator.sonogramObject!.GetComponent<Sonogram>()!;

        Assert.Equal("Around", sonogram.PickTissueNew()?.name);
        // The vessel also encloses the point, and its vein layer must win over the layer of
        // "Around".
        Blob("Vessel", point, TrainerLayers.SlicerVein, 10f);
        Assert.Equal("Vessel", sonogram.PickTissueNew()?.name);
    }

    [Fact]
    public void OnMouseDown_PointerOverUiPanel_SelectsNothing()
    {
        var rig = Build();
        var sonogramCamera = rig.sonogramCamera;
        var point = sonogramCamera.ScreenToWorldPoint(new Vector3(960f, 360f, -sonogramCamera.transform.localPosition.z));
        Blob("Under Panel", point, TrainerLayers.Slicer + 2);
        var canvasObject = new GameObject("Canvas", typeof(Engine.UI.RectTransform));
        canvasObject.AddComponent<Engine.UI.Canvas>();
        var panel = new GameObject("Panel", typeof(Engine.UI.RectTransform));
        var rect = (Engine.UI.RectTransform)panel.transform;
        rect.SetParent(canvasObject.transform, false);
        // Anchors at 0 and 1 with no extra size stretch the panel over the whole canvas, so it
        // covers the pointer wherever that is.
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        panel.AddComponent<Engine.UI.Image>();
        new GameObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        host.input!.MoveTo(new Vector2(960f, 360f));
        host.Step();
        var sonogram = rig.simulator.sonogramObject!.GetComponent<Sonogram>()!;

        sonogram.OnMouseDown();

        Assert.Null(sonogram.selectedTissue);
        // The same click with the panel hidden must select the blob, which proves that the panel,
        // and not a missed ray, blocked the first one.
        panel.SetActive(false);
        host.Step();
        sonogram.OnMouseDown();
        Assert.Equal("Under Panel", sonogram.selectedTissue?.name);
    }

    /// <summary>
    /// Creates only a named collider on a layer, with no renderer or Tissue, so a pick can be
    /// recognised by the object's name. The centre is in world space.
    /// </summary>
    private static void Blob(string name, Vector3 centre, int layer, float radius = 20f)
    {
        var blob = new GameObject(name) { layer = layer };
        blob.transform.position = centre;
        var mesh = TestPatient.Ellipsoid(new Vector3(radius, radius, radius), 16, 8);
        blob.AddComponent<MeshCollider>().sharedMesh = mesh;
    }
}
