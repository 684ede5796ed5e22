using Engine;

namespace Trainer.Games.Modes;

/// <summary>One hidden shape to name: its marker letter, the marker's point on the scanning surface (mm) and the right answer.</summary>
[Serializable]
public sealed class ShapeQuestion
{
    public string marker = "";
    public Vector3 markerPosition;
    public string answer = "";
}
