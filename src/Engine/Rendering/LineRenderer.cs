namespace Engine;

/// <summary>A polyline drawn as a strip whose width and colour run from the start to the end values.</summary>
public class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] points = [];

    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Points are world positions when true, else positions in the object's local space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => points.Length;
        set
        {
            var copy = new Vector3[Math.Max(0, value)];
            Array.Copy(points, copy, Math.Min(points.Length, copy.Length));
            points = copy;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length)
        {
            Debug.LogError($"LineRenderer.SetPosition: index {index} is out of range (positionCount is {points.Length})");
            return;
        }
        points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)points.Length ? points[index] : Vector3.zero;

    /// <summary>Sets positionCount to the array's length and takes its points.</summary>
    public void SetPositions(Vector3[] positions) => points = (Vector3[])(positions ?? []).Clone();

    /// <summary>Copies up to positions.Length points into the array and returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        var count = Math.Min(positions.Length, points.Length);
        Array.Copy(points, positions, count);
        return count;
    }

    internal ReadOnlySpan<Vector3> PositionSpan => points;

    public override Bounds bounds
    {
        get
        {
            if (points.Length == 0) return base.bounds;
            var toWorld = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;
            var min = toWorld.MultiplyPoint3x4(points[0]);
            var max = min;
            foreach (var p in points)
            {
                var w = toWorld.MultiplyPoint3x4(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            var b = new Bounds((min + max) * 0.5f, max - min);
            b.Expand(Math.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }
}
