namespace Engine.UI;

/// <summary>A <see cref="Shadow"/> drawn four times, diagonally around the graphic, so that it reads as an outline.</summary>
public class Outline : Shadow
{
    protected override IEnumerable<Vector2> CopyOffsets()
    {
        yield return new Vector2(effectDistance.x, effectDistance.y);
        yield return new Vector2(effectDistance.x, -effectDistance.y);
        yield return new Vector2(-effectDistance.x, effectDistance.y);
        yield return new Vector2(-effectDistance.x, -effectDistance.y);
    }
}
