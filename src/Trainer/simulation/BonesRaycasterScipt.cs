using Engine;

namespace Trainer.Simulation;

/// <summary>
/// A fan-shaped mesh of the region the beam reaches before it meets bone: rays spread about the object's up
/// axis, each ending at the first bone hit or at <see cref="directionLimiter"/> along its direction.
/// </summary>
public class BonesRaycasterScipt : MonoBehaviour
{
    private const float RayLength = 1f;

    public int zCastNum = 5;
    public float maxAngle = 90f;
    public float directionLimiter = 1f;
    public int layerMask = 1 << TrainerLayers.SlicerBone;
    public int minZ;
    public int maxZ;
    public float angleMultiplierX;
    public float angleMultiplierZ;
    public MeshFilter? viewMeshFilter;
    public Mesh? viewMesh;

    private readonly List<Vector3> points = new();
    private readonly List<Vector3> vertices = new();
    private readonly List<int> triangles = new();

    /// <summary>One more ray (true) or one fewer (false).</summary>
    public void ChangeZ(bool add)
    {
        zCastNum += add ? 1 : -1;
        RecalcZ();
    }

    /// <summary>The ray index range and angle step for <see cref="zCastNum"/> rays; below 2 rays the fan keeps its centre ray only.</summary>
    public void RecalcZ()
    {
        minZ = -zCastNum / 2;
        maxZ = 1 - -zCastNum / 2;
        angleMultiplierZ = zCastNum / 2 == 0 ? 0f : maxAngle / (zCastNum / 2);
    }

    private void Update()
    {
        RecalcZ();
        points.Clear();
        var origin = transform.position;
        for (var i = minZ; i < maxZ; i++)
        {
            var turn = Quaternion.AngleAxis(angleMultiplierX, transform.right) * Quaternion.AngleAxis(angleMultiplierZ * i, transform.up);
            var direction = turn * transform.forward;
            points.Add(Physics.Raycast(origin, direction, out var hit, RayLength, layerMask)
                ? hit.point
                : origin + direction * directionLimiter);
        }
        RebuildMesh();
    }

    /// <summary>The ray directions' count as the fan uses them (2 × (zCastNum / 2) + 1).</summary>
    public int RayCount => maxZ - minZ;

    private void RebuildMesh()
    {
        if (viewMesh == null && viewMeshFilter != null) viewMesh = viewMeshFilter.mesh;
        if (viewMesh == null) return;
        vertices.Clear();
        triangles.Clear();
        vertices.Add(Vector3.zero);
        foreach (var point in points) vertices.Add(transform.InverseTransformPoint(point) + new Vector3(0f, 0f, 0.1f));
        for (var k = 1; k < points.Count; k++) triangles.AddRange([0, k, k + 1]);
        viewMesh.Clear();
        viewMesh.SetVertices(vertices);
        viewMesh.SetTriangles(triangles, 0);
        viewMesh.RecalculateNormals();
    }
}
