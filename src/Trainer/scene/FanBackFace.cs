using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// The sonogram fan's other face: a copy of the sector mesh with its triangles turned round, sharing the
/// sector's material. The fan is then drawn whichever side a camera sees it from, so the sonogram view does
/// not depend on how a renderer treats the mirrored sonogram camera's face culling, and the 3-D view shows
/// the beam's image from behind as well. The copy follows every rebuild of the sector.
/// </summary>
public sealed class FanBackFace : MonoBehaviour
{
    public const string ObjectName = "Sonogram Back Face";

    public UltrasoundSimulator? simulator;

    MeshFilter? back;
    Mesh? source;
    Vector3[] copied = Array.Empty<Vector3>();

    void LateUpdate()
    {
        var sector = simulator?.sonogramObject;
        var sectorMesh = sector?.GetComponent<MeshFilter>()?.sharedMesh;
        if (sector == null || sectorMesh == null) return;
        if (back == null) back = Create(sector);
        var vertices = sectorMesh.vertices;
        if (source == sectorMesh && vertices.AsSpan().SequenceEqual(copied)) return;
        source = sectorMesh;
        copied = vertices;
        var mesh = back.sharedMesh ??= new Mesh { name = ObjectName };
        mesh.vertices = vertices;
        mesh.uv = sectorMesh.uv;
        mesh.normals = Array.ConvertAll(sectorMesh.normals, n => -n);
        mesh.triangles = Reversed(sectorMesh.triangles);
        mesh.RecalculateBounds();
        var renderer = back.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = sector.GetComponent<Renderer>()!.sharedMaterial;
    }

    static MeshFilter Create(GameObject sector)
    {
        var go = new GameObject(ObjectName) { layer = sector.layer };
        go.transform.SetParent(sector.transform, false);
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<MeshFilter>();
    }

    /// <summary>The same triangles with each one's winding reversed.</summary>
    public static int[] Reversed(int[] triangles)
    {
        var reversed = (int[])triangles.Clone();
        for (int i = 0; i + 2 < reversed.Length; i += 3) (reversed[i + 1], reversed[i + 2]) = (reversed[i + 2], reversed[i + 1]);
        return reversed;
    }
}
