using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// The axis arrows of the direction-mark ring: for each of the four labelled directions a shaft and a pointed tip,
/// as line renderers whose two points are the direction's unit vector, ready for
/// <see cref="DirectionMarkController.SetRadius"/> to stretch them out to the ring.
/// </summary>
public static class DirectionMarkArrows
{
    public const string ObjectName = "Direction Arrows";
    public const float ShaftWidth = 5f;
    public const float TipWidth = 18f;

    /// <summary>Anterior, posterior, left and right, in the controller's label order, with the axis colours.</summary>
    public static readonly (Vector3 direction, Color color)[] Axes =
    {
        (new Vector3(0, 0, 1), new Color(0.35f, 0.85f, 0.8f, 1f)),
        (new Vector3(0, 0, -1), new Color(0.35f, 0.85f, 0.8f, 1f)),
        (new Vector3(-1, 0, 0), new Color(0.95f, 0.75f, 0.35f, 1f)),
        (new Vector3(1, 0, 0), new Color(0.95f, 0.75f, 0.35f, 1f)),
    };

    /// <summary>Builds the arrows on <paramref name="layer"/> and hands them to <paramref name="marks"/>.</summary>
    public static GameObject Build(DirectionMarkController marks, int layer)
    {
        var root = new GameObject(ObjectName) { layer = layer };
        root.SetActive(false);
        root.transform.SetParent(marks.transform, false);
        var bases = new LineRenderer[Axes.Length];
        var tips = new LineRenderer[Axes.Length];
        for (int i = 0; i < Axes.Length; i++)
        {
            var (direction, color) = Axes[i];
            bases[i] = Line(root.transform, "Shaft " + i, direction, color, ShaftWidth, ShaftWidth, color);
            tips[i] = Line(root.transform, "Tip " + i, direction, color, TipWidth, 0f, new Color(color.r, color.g, color.b, 0f));
        }
        marks.arrows = root;
        marks.bases = bases;
        marks.tips = tips;
        return root;
    }

    static LineRenderer Line(Transform parent, string name, Vector3 direction, Color start, float startWidth, float endWidth, Color end)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, direction);
        line.SetPosition(1, direction);
        (line.startWidth, line.endWidth) = (startWidth, endWidth);
        (line.startColor, line.endColor) = (start, end);
        return line;
    }
}
