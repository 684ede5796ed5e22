namespace Trainer.Games;

/// <summary>Side of the sonogram that carries the orientation marker.</summary>
public enum MarkerOrientation
{
    PointOfCare = 0,
    Cardiology = 1,
}
