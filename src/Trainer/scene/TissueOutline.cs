using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// Draws in the 3-D view where the imaging plane cuts each tissue, inside the beam's sector: thin ribbons in
/// the tissue's schematic colour along every cut edge, so a learner sees which organ boundaries the sonogram
/// crosses. The outlines follow the probe and are rebuilt only when it or the body moves, or while the anatomy
/// moves (heartbeat, breathing).
/// </summary>
public sealed class TissueOutline : MonoBehaviour
{
    public const string ObjectName = "Tissue Outlines";

    public UltrasoundProbe? probe;
    /// <summary>The game's tissues; each <see cref="Tissue"/> with a mesh gets an outline.</summary>
    public GameObject? tissues;
    /// <summary>The anatomy's motion: while it runs, the cuts are made again every frame.</summary>
    public AnatomyMotion? anatomyMotion;
    public float lineWidthMm = 1.6f;
    /// <summary>How far the ribbons stand off the plane on each side, so they stay in front of the fan.</summary>
    public float standOffMm = 0.4f;

    readonly Dictionary<Tissue, MeshFilter> outlines = new();
    readonly Dictionary<Mesh, (Matrix4x4 toWorld, Vector3[] local, Vector3[] world, int[] triangles)> placed = new();
    float[] side = Array.Empty<float>();
    /// <summary>Smallest capacity of an outline mesh, in vertices or in triangles.</summary>
    const int MinimumCapacity = 64;
    readonly Dictionary<Mesh, int> indexCapacities = new();
    Matrix4x4 lastProbe;
    readonly List<Vector3> vertices = new();
    readonly List<int> triangles = new();
    readonly List<Tissue> tissueList = new();
    GameObject? listedTissues;

    void OnDisable()
    {
        foreach (var filter in outlines.Values) if (filter != null) filter.gameObject.SetActive(false);
        lastProbe = default;
    }

    void LateUpdate()
    {
        if (probe == null || tissues == null) return;
        var pose = probe.transform.localToWorldMatrix;
        var moving = anatomyMotion != null && anatomyMotion.IsMoving;
        if (pose == lastProbe && outlines.Count > 0 && !moving) return;
        lastProbe = pose;
        var p = probe.transform;
        var sector = new Sector(p.position, p.forward, p.right, p.up, probe.Geometry);
        if (listedTissues != tissues)
        {
            tissueList.Clear();
            tissueList.AddRange(tissues.GetComponentsInChildren<Tissue>(true));
            listedTissues = tissues;
        }
        foreach (var tissue in tissueList)
        {
            if (tissue == null) continue;
            var source = tissue.GetComponent<MeshFilter>()?.sharedMesh;
            var renderer = tissue.GetComponent<Renderer>();
            if (source == null) continue;
            var outline = OutlineFor(tissue);
            bool shown = renderer != null && renderer.enabled && tissue.gameObject.activeInHierarchy && !tissue.hideThisTissueInCrossSection;
            Build(source, tissue.transform.localToWorldMatrix, sector, shown);
            var mesh = outline.sharedMesh!;
            outline.gameObject.SetActive(triangles.Count > 0);
            if (triangles.Count > 0 || mesh.vertexCount > 0) Write(mesh);
        }
    }

    /// <summary>
    /// Writes the ribbons into the outline's dynamic mesh, padded to a capacity that only grows (extra vertices
    /// repeat the first, extra triangles are degenerate), so a moving probe rewrites the same arrays in place.
    /// </summary>
    void Write(Mesh mesh)
    {
        var vertexCapacity = Capacity(vertices.Count, mesh.vertexCount);
        var indexCapacity = Capacity(triangles.Count, indexCapacities.GetValueOrDefault(mesh), group: 3);
        indexCapacities[mesh] = indexCapacity;
        var padding = vertices.Count > 0 ? vertices[0] : Vector3.zero;
        while (vertices.Count < vertexCapacity) vertices.Add(padding);
        while (triangles.Count < indexCapacity) triangles.Add(0);
        // Vertices first: the capacity never shrinks, so the triangles already there stay in range.
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
    }

    /// <summary>The capacity for <paramref name="needed"/> items in groups of <paramref name="group"/>: the current one, or a power of two of groups.</summary>
    static int Capacity(int needed, int current, int group = 1) =>
        needed <= current ? current : group * (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max((needed + group - 1) / group, MinimumCapacity));

    MeshFilter OutlineFor(Tissue tissue)
    {
        if (outlines.TryGetValue(tissue, out var filter) && filter != null) return filter;
        var go = new GameObject(tissue.name + " Outline") { layer = gameObject.layer };
        go.transform.SetParent(transform, false);
        filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = new Mesh { name = go.name };
        filter.sharedMesh.MarkDynamic();
        var color = tissue.schematicShaderColor;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = new Color(color.r, color.g, color.b, 1f) };
        outlines[tissue] = filter;
        return filter;
    }

    /// <summary>Fills <see cref="vertices"/> and <see cref="triangles"/> with the ribbons of one mesh's cut edges inside the sector.</summary>
    void Build(Mesh mesh, Matrix4x4 toWorld, Sector sector, bool shown)
    {
        vertices.Clear();
        triangles.Clear();
        if (!shown) return;
        var (world, tris) = Placed(mesh, toWorld);
        if (side.Length < world.Length) side = new float[world.Length];
        for (int i = 0; i < world.Length; i++) side[i] = Vector3.Dot(world[i] - sector.apex, sector.normal);
        Span<Vector3> cut = stackalloc Vector3[2];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int found = 0;
            for (int e = 0; e < 3 && found < 2; e++)
            {
                int a = tris[t + e], b = tris[t + (e + 1) % 3];
                float da = side[a], db = side[b];
                if ((da < 0) == (db < 0)) continue;
                cut[found++] = Vector3.Lerp(world[a], world[b], da / (da - db));
            }
            if (found == 2 && sector.Contains((cut[0] + cut[1]) * 0.5f)) AddRibbon(cut[0], cut[1], sector.normal);
        }
    }

    /// <summary>The mesh's vertices in world space and its triangles, kept until the tissue moves (then placed again in the same array).</summary>
    (Vector3[] world, int[] triangles) Placed(Mesh mesh, Matrix4x4 toWorld)
    {
        if (!placed.TryGetValue(mesh, out var known))
        {
            var vertices = mesh.vertices;
            known = (default, vertices, new Vector3[vertices.Length], mesh.triangles);
        }
        else if (known.toWorld == toWorld)
        {
            return (known.world, known.triangles);
        }
        for (int i = 0; i < known.local.Length; i++) known.world[i] = toWorld.MultiplyPoint3x4(known.local[i]);
        placed[mesh] = (toWorld, known.local, known.world, known.triangles);
        return (known.world, known.triangles);
    }

    /// <summary>A flat strip along a→b in the plane, one face on each side, each a little off the plane.</summary>
    void AddRibbon(Vector3 a, Vector3 b, Vector3 normal)
    {
        var along = b - a;
        if (along.sqrMagnitude < 1e-8f) return;
        var across = Vector3.Cross(normal, along).normalized * (lineWidthMm * 0.5f);
        AddFace(a, b, across, normal * standOffMm, towardNormal: true);
        AddFace(a, b, across, normal * -standOffMm, towardNormal: false);
    }

    void AddFace(Vector3 a, Vector3 b, Vector3 across, Vector3 lift, bool towardNormal)
    {
        int first = vertices.Count;
        vertices.Add(a - across + lift);
        vertices.Add(a + across + lift);
        vertices.Add(b + across + lift);
        vertices.Add(b - across + lift);
        int second = towardNormal ? first + 1 : first + 2, third = towardNormal ? first + 2 : first + 1;
        int fifth = towardNormal ? first + 2 : first + 3, sixth = towardNormal ? first + 3 : first + 2;
        triangles.Add(first); triangles.Add(second); triangles.Add(third);
        triangles.Add(first); triangles.Add(fifth); triangles.Add(sixth);
    }

    /// <summary>The beam's image in the imaging plane, its geometry placed at the probe's face.</summary>
    public readonly struct Sector
    {
        public readonly Vector3 apex, forward, right, normal;
        public readonly ScanGeometry geometry;

        public Sector(Vector3 apex, Vector3 forward, Vector3 right, Vector3 normal, ScanGeometry geometry) =>
            (this.apex, this.forward, this.right, this.normal, this.geometry) = (apex, forward, right, normal, geometry);

        public bool Contains(Vector3 point)
        {
            var offset = point - apex;
            return geometry.Contains(Vector3.Dot(offset, right), Vector3.Dot(offset, forward));
        }
    }
}
