using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The practice needle: a thin steel shaft with a hub. The 3-D view draws the shaft and hub on the "Visualizer"
/// layer; a copy of the shaft on the bone slicing layer, in the bone acoustic class, is what the slice camera
/// cuts, so the sonogram shows the needle as a bright line (or dot, across the plane) with a shadow behind it.
/// </summary>
public static class NeedleModel
{
    public const string ObjectName = "Needle";
    public const string ShaftName = "Shaft";
    public const string SliceShaftName = "Shaft Slice";
    public const float ShaftDiameterMm = 1.3f;
    public const float ShaftLengthMm = 60f;
    public static readonly Color ShaftColor = new(0.82f, 0.85f, 0.9f, 1f);
    public static readonly Color HubColor = new(0.95f, 0.55f, 0.2f, 1f);

    /// <summary>Builds the needle, hidden; local +z of the root points along the shaft towards the tip.</summary>
    public static NeedleSteering Build()
    {
        var root = new GameObject(ObjectName) { layer = TrainerLayers.Visualizer };
        var shaft = Cylinder(ShaftDiameterMm / 2, ShaftLengthMm, 12);
        var shown = Part(root.transform, ShaftName, shaft, TrainerLayers.Visualizer, new Material(Shader.Find("Standard")!) { color = ShaftColor });
        var fill = new Material(Shader.crossSectionFill) { name = "Needle Slice", color = Color.white };
        fill.SetFloat(CrossSectionRasterizer.ClassIdProperty, TissueAcoustics.Bone);
        var sliced = Part(root.transform, SliceShaftName, shaft, TrainerLayers.SlicerBone, fill);
        // Drawn into the slice after every tissue, so the steel covers whatever it pierces.
        sliced.GetComponent<MeshRenderer>()!.sortingOrder = TrainerLayers.SlicerOrders + 3;
        var hub = Part(shown.transform, "Hub", ProbeModel.Box(new Vector3(5, 5, 12)), TrainerLayers.Visualizer,
            new Material(Shader.Find("Standard")!) { color = HubColor });
        hub.transform.localPosition = new Vector3(0, 0, -ShaftLengthMm / 2 - 6);
        var steering = root.AddComponent<NeedleSteering>();
        steering.shaft = shown.transform;
        steering.sliceShaft = sliced.transform;
        root.SetActive(false);
        return steering;
    }

    static GameObject Part(Transform parent, string name, Mesh mesh, int layer, Material material)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>A closed cylinder along z, centred on the origin, with capped ends; triangles wind outwards.</summary>
    public static Mesh Cylinder(float radius, float length, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        float h = length / 2;
        for (int i = 0; i < sides; i++)
        {
            float a = 2 * Mathf.PI * i / sides;
            var n = new Vector3(Mathf.Cos(a), Mathf.Sin(a), 0);
            vertices.Add(n * radius + new Vector3(0, 0, -h));
            vertices.Add(n * radius + new Vector3(0, 0, h));
            normals.Add(n);
            normals.Add(n);
        }
        int back = vertices.Count, front = back + 1;
        vertices.Add(new Vector3(0, 0, -h));
        vertices.Add(new Vector3(0, 0, h));
        normals.Add(Vector3.back);
        normals.Add(Vector3.forward);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            int b0 = 2 * i, f0 = 2 * i + 1, b1 = 2 * j, f1 = 2 * j + 1;
            triangles.AddRange([b0, b1, f1, b0, f1, f0, back, b1, b0, front, f0, f1]);
        }
        var mesh = new Mesh { name = "Needle Shaft" };
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
