using Engine;
using Engine.Tests.Rendering;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Tests.Simulation;

/// <summary>
/// A small patient built in code: a soft-tissue body with a liver, a vessel through the liver, a gallbladder,
/// a rib near the skin and a pocket of bowel gas, all closed ellipsoid meshes. The body faces +z; its anterior
/// skin is at z = 100, where the probe sits looking along −z (so the probe's +x is the patient's −x). The body
/// ends inside the right edge of a 90° fan of 160 mm seen from there.
/// </summary>
internal static class TestPatient
{
    public static readonly Vector3 SkinPoint = new(0f, 0f, 99f);

    public static TestGame CreateGame(string id = "test-game", Action<GameObject>? customise = null)
    {
        var tissues = new GameObject("Tissues");
        AddTissue(tissues, "Body", new Vector3(20f, 0f, 0f), new Vector3(110f, 260f, 100f), TissueAcoustics.SoftTissue, TissueType.Default, 0);
        AddTissue(tissues, "Liver", new Vector3(-10f, 0f, 20f), new Vector3(110f, 90f, 55f), TissueAcoustics.Liver, TissueType.Liver, 1);
        AddTissue(tissues, "Portal Vein", new Vector3(-10f, 0f, 25f), new Vector3(7f, 70f, 7f), TissueAcoustics.Blood, TissueType.Vein, 2);
        AddTissue(tissues, "Gallbladder", new Vector3(45f, 0f, 45f), new Vector3(14f, 30f, 12f), TissueAcoustics.Fluid, TissueType.Default, 2);
        AddTissue(tissues, "Rib", new Vector3(-22f, 0f, 74f), new Vector3(7f, 80f, 4f), TissueAcoustics.Bone, TissueType.Bone, 3);
        AddTissue(tissues, "Bowel Gas", new Vector3(26f, 0f, 66f), new Vector3(8f, 40f, 5f), TissueAcoustics.Air, TissueType.Air, 3);
        customise?.Invoke(tissues);
        var caseObject = new GameObject("Test Case");
        var ctData = caseObject.AddComponent<CtData>();
        ctData.tissuesPrefab = tissues;
        ctData.volumeFileName = "test-case";
        return CreateGame(ctData, id);
    }

    /// <summary>A game on a given case whose tissues are the case's own.</summary>
    public static TestGame CreateGame(CtData ctData, string id = "test-game")
    {
        var gameObject = new GameObject("Test Game");
        gameObject.SetActive(false);
        var game = gameObject.AddComponent<TestGame>();
        game.id = id;
        game.ctDataPrefab = ctData;
        game.TissuesReference = ctData.tissuesPrefab!.transform;
        game.preferredProbeRange = 160f;
        game.maxAllowedProbeRange = 200f;
        game.minAllowedProbeRange = 60f;
        return game;
    }

    public static Tissue AddTissue(GameObject root, string name, Vector3 centre, Vector3 radii, int acousticClass,
        TissueType type, int order)
    {
        var tissueObject = new GameObject(name);
        tissueObject.transform.SetParent(root.transform, false);
        tissueObject.transform.localPosition = centre;
        var mesh = Ellipsoid(radii, 48, 32);
        tissueObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        tissueObject.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = name };
        tissueObject.AddComponent<MeshCollider>().sharedMesh = mesh;
        var tissue = tissueObject.AddComponent<Tissue>();
        tissue.tissueType = type;
        tissue.acousticClassId = acousticClass;
        tissue.simulationOrder = order;
        tissue.label = acousticClass;
        return tissue;
    }

    /// <summary>The engine tests' closed ellipsoid, with normals and bounds for rendering and ray casts.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments, int rings)
    {
        var mesh = TestMeshes.Ellipsoid(radii, segments, rings);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>A game with no rules of its own.</summary>
internal sealed class TestGame : UsGame
{
    public float score;

    public override float Score => score;

    public override void InitGame() => InitUI();

    public override void InitUI() { }

    public override void InitTutorial() { }

    public override void EndGame() { }
}
