using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>The probe as the 3-D view draws it: a grip above a wider transducer head whose face lies at the probe's origin.</summary>
public static class ProbeModel
{
    public static readonly Color GripColor = new(0.90f, 0.92f, 0.95f, 1f);
    public static readonly Color HeadColor = new(0.16f, 0.20f, 0.26f, 1f);

    /// <summary>Length of the head's box along the face before <see cref="ProbeFootprint"/> fits it to the transducer.</summary>
    const float HeadLengthMm = 46f;

    /// <summary>
    /// Adds the probe's visible parts under <paramref name="probe"/> (which looks along the beam, +z), the head
    /// kept as long as the face of the probe's transducer.
    /// </summary>
    public static void Build(Transform probe)
    {
        var head = Part(probe, "Probe Head", new Vector3(0, 0, -9), new Vector3(HeadLengthMm, 14, 18), HeadColor);
        Part(probe, "Probe Grip", new Vector3(0, 0, -48), new Vector3(28, 18, 62), GripColor);
        var marker = Part(probe, "Probe Marker", new Vector3(-25, 0, -9), new Vector3(4, 6, 8), new Color(0.09f, 0.70f, 0.65f, 1f));
        var footprint = probe.gameObject.AddComponent<ProbeFootprint>();
        footprint.probe = probe.GetComponent<UltrasoundProbe>();
        footprint.head = head;
        footprint.marker = marker;
        footprint.meshLengthMm = HeadLengthMm;
    }

    static Transform Part(Transform parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var go = new GameObject(name) { layer = TrainerLayers.Visualizer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.AddComponent<MeshFilter>().sharedMesh = Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = name, color = color };
        return go.transform;
    }

    /// <summary>A closed box mesh of the given size centred on the origin, with flat normals.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var normals = new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        var vertices = new List<Vector3>();
        var normalList = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in normals)
        {
            var u = Mathf.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                var p = n + u * a + v * b;
                vertices.Add(Vector3.Scale(p, h));
                normalList.Add(n);
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh { name = "Box" };
        mesh.vertices = vertices.ToArray();
        mesh.normals = normalList.ToArray();
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
