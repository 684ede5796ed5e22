namespace Engine.UI;

/// <summary>
/// Draws its object's graphic once more behind it, moved by <see cref="effectDistance"/> (canvas units, y up)
/// and coloured <see cref="effectColor"/>; with <see cref="useGraphicAlpha"/> the copy also takes the graphic's
/// own alpha. Makes text readable over busy images.
/// </summary>
public class Shadow : MonoBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;

    /// <summary>The offsets of the copies, in canvas units.</summary>
    protected virtual IEnumerable<Vector2> CopyOffsets()
    {
        yield return effectDistance;
    }

    internal void PopulateBehind(Graphic graphic, UiDrawList list, Rect screenRect, float groupAlpha)
    {
        float scale = Math.Abs(graphic.rectTransform.lossyScale.x);
        foreach (Vector2 offset in CopyOffsets())
        {
            int first = list.commands.Count;
            var moved = new Rect(screenRect.x + offset.x * scale, screenRect.y + offset.y * scale, screenRect.width, screenRect.height);
            graphic.Populate(list, moved, groupAlpha);
            for (int i = first; i < list.commands.Count; i++)
            {
                UiDrawCommand command = list.commands[i];
                float alpha = effectColor.a * (useGraphicAlpha ? command.color.a : groupAlpha);
                command.color = new Color(effectColor.r, effectColor.g, effectColor.b, alpha);
                list.commands[i] = command;
            }
        }
    }
}
