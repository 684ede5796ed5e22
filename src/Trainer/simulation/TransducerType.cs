namespace Trainer.Simulation;

/// <summary>The probe's array, which sets the image's shape (stored and compared as an integer).</summary>
public enum TransducerType
{
    /// <summary>A convex array: lines fan out from a virtual apex behind the skin, normal to the curved face.</summary>
    Curved = 0,

    /// <summary>A small phased array: every line leaves one point at the face, steered across a wide sector.</summary>
    Phased = 1,

    /// <summary>A linear array: parallel lines from along a flat face, a rectangular image.</summary>
    Linear = 2,
}
