namespace Engine;

/// <summary>
/// Triangle geometry with per-vertex normals, texture coordinates and colours, split into sub-meshes.
/// Array properties return and take copies, as in Unity. Every change bumps <see cref="version"/>, which is how
/// backends know to re-upload the mesh and other engine parts know to rebuild what they derived from it.
/// The class is partial so that other engine parts can keep their per-mesh caches beside it.
/// </summary>
public sealed partial class Mesh : Object
{
    private Vector3[] vertexData = [];
    private Vector3[] normalData = [];
    private Vector2[] uvData = [];
    private Color[] colorData = [];
    private int[][] subMeshIndices = [[]];
    private Bounds meshBounds;
    private CrossSectionMeshData? crossSectionData;

    /// <summary>The mesh filter whose <see cref="MeshFilter.mesh"/> created this copy, if any.</summary>
    internal MeshFilter? instanceOwner;

    /// <summary>Increases on every change to the geometry, the sub-meshes or the bounds.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Set by <see cref="MarkDynamic"/>: the mesh changes often. Its arrays are its own (a copy gets copies), so
    /// setting vertices or triangles of the same count as before writes into them instead of allocating new ones.
    /// </summary>
    public bool isDynamic { get; private set; }

    public bool isReadable => true;

    public int vertexCount => vertexData.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])vertexData.Clone();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalData.Clone();
        set => SetNormals(value);
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvData.Clone();
        set => SetUVs(0, value);
    }

    public Color[] colors
    {
        get => (Color[])colorData.Clone();
        set => SetColors(value);
    }

    public Color32[] colors32
    {
        get => Array.ConvertAll(colorData, c => (Color32)c);
        set => SetColors(Array.ConvertAll(value ?? [], c => (Color)c));
    }

    /// <summary>The indices of all sub-meshes, one after the other. Setting it leaves a single sub-mesh.</summary>
    public int[] triangles
    {
        get => subMeshIndices.Length == 1 ? (int[])subMeshIndices[0].Clone() : subMeshIndices.SelectMany(s => s).ToArray();
        set
        {
            if (!IndicesValid(value, "triangles")) return;
            subMeshIndices = [(int[])value.Clone()];
            RecalculateBounds();
        }
    }

    public int subMeshCount
    {
        get => subMeshIndices.Length;
        set
        {
            if (value < 0)
            {
                Debug.LogError("Mesh.subMeshCount cannot be negative");
                return;
            }
            if (value == subMeshIndices.Length) return;
            var resized = new int[value][];
            for (var i = 0; i < value; i++) resized[i] = i < subMeshIndices.Length ? subMeshIndices[i] : [];
            subMeshIndices = resized;
            Changed();
        }
    }

    public Bounds bounds
    {
        get => meshBounds;
        set
        {
            meshBounds = value;
            Changed();
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertexData;

    internal ReadOnlySpan<Vector3> NormalSpan => normalData;

    internal ReadOnlySpan<int> TriangleSpan(int subMesh) => subMeshIndices[subMesh];

    /// <summary>
    /// Builds now what the cross-section rasteriser cuts this mesh with, which it would otherwise build on the
    /// mesh's first cut. Meshes that nothing changes meanwhile may be prepared on several threads at once.
    /// </summary>
    public void PrepareCrossSection() => _ = CrossSectionData;

    /// <summary>Cross-section data for the current version, built on first use after a change.</summary>
    internal CrossSectionMeshData CrossSectionData
    {
        get
        {
            var data = crossSectionData;
            if (data is null || data.version != version) crossSectionData = data = CrossSectionMeshData.Build(this);
            return data;
        }
    }

    public void SetVertices(Vector3[] inVertices) => SetVertices((IReadOnlyList<Vector3>)inVertices);

    public void SetVertices(List<Vector3> inVertices) => SetVertices((IReadOnlyList<Vector3>)inVertices);

    private void SetVertices(IReadOnlyList<Vector3>? inVertices)
    {
        inVertices ??= [];
        var highestIndex = -1;
        foreach (var indices in subMeshIndices)
            foreach (var index in indices) highestIndex = Math.Max(highestIndex, index);
        if (highestIndex >= inVertices.Count)
        {
            Debug.LogError($"Mesh.vertices is too small: the triangles reference vertex {highestIndex} but only {inVertices.Count} vertices were given");
            return;
        }
        if (isDynamic && vertexData.Length == inVertices.Count && vertexData.Length > 0)
            for (var i = 0; i < vertexData.Length; i++) vertexData[i] = inVertices[i];
        else
            vertexData = [.. inVertices];
        if (normalData.Length != vertexData.Length) normalData = [];
        if (uvData.Length != vertexData.Length) uvData = [];
        if (colorData.Length != vertexData.Length) colorData = [];
        RecalculateBounds();
    }

    public void GetVertices(List<Vector3> destination)
    {
        destination.Clear();
        destination.AddRange(vertexData);
    }

    public void SetNormals(Vector3[] inNormals) => SetNormals((IReadOnlyList<Vector3>)inNormals);

    public void SetNormals(List<Vector3> inNormals) => SetNormals((IReadOnlyList<Vector3>)inNormals);

    private void SetNormals(IReadOnlyList<Vector3>? inNormals)
    {
        if (!SameLengthAsVertices(inNormals, "normals")) return;
        normalData = [.. inNormals ?? []];
        Changed();
    }

    public void GetNormals(List<Vector3> destination)
    {
        destination.Clear();
        destination.AddRange(normalData);
    }

    /// <summary>Sets texture coordinates; only channel 0 is kept (the engine's shaders read no other).</summary>
    public void SetUVs(int channel, Vector2[] inUvs) => SetUVs(channel, (IReadOnlyList<Vector2>)inUvs);

    public void SetUVs(int channel, List<Vector2> inUvs) => SetUVs(channel, (IReadOnlyList<Vector2>)inUvs);

    private void SetUVs(int channel, IReadOnlyList<Vector2>? inUvs)
    {
        if (channel != 0)
        {
            Debug.LogWarning($"Mesh.SetUVs: only texture coordinate channel 0 is supported, channel {channel} ignored");
            return;
        }
        if (!SameLengthAsVertices(inUvs, "uv")) return;
        uvData = [.. inUvs ?? []];
        Changed();
    }

    public void GetUVs(int channel, List<Vector2> destination)
    {
        destination.Clear();
        if (channel == 0) destination.AddRange(uvData);
    }

    public void SetColors(Color[] inColors) => SetColors((IReadOnlyList<Color>)inColors);

    public void SetColors(List<Color> inColors) => SetColors((IReadOnlyList<Color>)inColors);

    private void SetColors(IReadOnlyList<Color>? inColors)
    {
        if (!SameLengthAsVertices(inColors, "colors")) return;
        colorData = [.. inColors ?? []];
        Changed();
    }

    public int[] GetTriangles(int submesh) => ValidSubMesh(submesh) ? (int[])subMeshIndices[submesh].Clone() : [];

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public void GetTriangles(List<int> destination, int submesh)
    {
        destination.Clear();
        if (ValidSubMesh(submesh)) destination.AddRange(subMeshIndices[submesh]);
    }

    public void SetTriangles(int[] inTriangles, int submesh, bool calculateBounds = true) =>
        SetTriangles((IReadOnlyList<int>)inTriangles, submesh, calculateBounds);

    public void SetTriangles(List<int> inTriangles, int submesh, bool calculateBounds = true) =>
        SetTriangles((IReadOnlyList<int>)inTriangles, submesh, calculateBounds);

    private void SetTriangles(IReadOnlyList<int>? inTriangles, int submesh, bool calculateBounds)
    {
        if (!ValidSubMesh(submesh) || !IndicesValid(inTriangles, "SetTriangles")) return;
        var current = subMeshIndices[submesh];
        if (isDynamic && current.Length == inTriangles!.Count && current.Length > 0)
        {
            for (var i = 0; i < current.Length; i++) current[i] = inTriangles[i];
        }
        else
        {
            var copy = (int[][])subMeshIndices.Clone();
            copy[submesh] = [.. inTriangles!];
            subMeshIndices = copy;
        }
        if (calculateBounds) RecalculateBounds();
        else Changed();
    }

    /// <summary>Axis-aligned bounds of all vertices (empty bounds at the origin for a mesh without vertices).</summary>
    public void RecalculateBounds()
    {
        if (vertexData.Length == 0)
        {
            meshBounds = default;
        }
        else
        {
            var min = vertexData[0];
            var max = vertexData[0];
            foreach (var v in vertexData)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            meshBounds = new Bounds((min + max) * 0.5f, max - min);
        }
        Changed();
    }

    /// <summary>
    /// Vertex normals from the triangles that use each vertex, weighted by triangle area. Vertices are not merged by
    /// position, so split vertices keep hard edges, as in Unity.
    /// </summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertexData.Length];
        foreach (var indices in subMeshIndices)
        {
            for (var k = 0; k + 2 < indices.Length; k += 3)
            {
                int a = indices[k], b = indices[k + 1], c = indices[k + 2];
                var faceNormal = Vector3.Cross(vertexData[b] - vertexData[a], vertexData[c] - vertexData[a]);
                sums[a] += faceNormal;
                sums[b] += faceNormal;
                sums[c] += faceNormal;
            }
        }
        for (var i = 0; i < sums.Length; i++) sums[i] = sums[i].normalized;
        normalData = sums;
        Changed();
    }

    /// <summary>Removes all vertex data and triangles, leaving one empty sub-mesh.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        vertexData = [];
        normalData = [];
        uvData = [];
        colorData = [];
        subMeshIndices = [[]];
        meshBounds = default;
        Changed();
    }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// A copy of a mesh that is not dynamic shares the (never mutated in place) arrays and the caches derived from them, which stay valid because
    /// the copy starts at the same version; it belongs to no mesh filter.
    /// </summary>
    protected internal override Object CloneObject()
    {
        var copy = (Mesh)base.CloneObject();
        copy.instanceOwner = null;
        if (isDynamic)
        {
            // Arrays written in place must not be shared; the copy's caches are rebuilt from its own.
            copy.vertexData = (Vector3[])vertexData.Clone();
            copy.subMeshIndices = Array.ConvertAll(subMeshIndices, indices => (int[])indices.Clone());
            copy.Changed();
        }
        return copy;
    }

    private void Changed() => version++;

    private bool ValidSubMesh(int submesh)
    {
        if ((uint)submesh < (uint)subMeshIndices.Length) return true;
        Debug.LogError($"Mesh: sub-mesh index {submesh} is out of range (the mesh has {subMeshIndices.Length})");
        return false;
    }

    private bool IndicesValid(IReadOnlyList<int>? indices, string what)
    {
        if (indices is null)
        {
            Debug.LogError($"Mesh.{what}: the index array is null");
            return false;
        }
        if (indices.Count % 3 != 0)
        {
            Debug.LogError($"Mesh.{what}: the index count {indices.Count} is not a multiple of 3");
            return false;
        }
        for (var i = 0; i < indices.Count; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)vertexData.Length)
            {
                Debug.LogError($"Mesh.{what}: index {index} references a vertex out of bounds (the mesh has {vertexData.Length})");
                return false;
            }
        }
        return true;
    }

    private bool SameLengthAsVertices<T>(IReadOnlyList<T>? values, string what)
    {
        var count = values?.Count ?? 0;
        if (count == 0 || count == vertexData.Length) return true;
        Debug.LogError($"Mesh.{what} has {count} entries but the mesh has {vertexData.Length} vertices");
        return false;
    }
}
