using AnatomyBuilder.Geometry;
using Trainer.Simulation;
using Trainer.Games;

namespace AnatomyBuilder.Anatomy;

/// <summary>
/// An authored probe view: aim at <paramref name="target"/> from the direction <paramref name="approach"/> (from
/// the skin towards the target), with the image plane containing the beam and <paramref name="lateral"/> (the
/// sector's right edge side). The builder finds the skin point on that line and turns it into a bookmark pose.
/// The organs named in <paramref name="targets"/> must fill at least <paramref name="minShare"/> of the sector.
/// The view is taken with <paramref name="transducer"/>, whose image <see cref="Geometry"/> is (for a linear
/// array the width is the array's and <paramref name="fov"/> is unused); <paramref name="expects"/>, when given, is
/// checked on the view's rendered image, and so is <paramref name="structures"/>, as shown with the marker on the
/// side <paramref name="orientation"/> puts it (the convention of the games that show the view).
/// </summary>
public sealed record ViewDefinition(
    string name,
    string description,
    Vec3 target,
    Vec3 approach,
    Vec3 lateral,
    float fov,
    float rangeMin,
    float rangeMax,
    IReadOnlyList<string> targets,
    double minShare,
    TransducerType transducer = TransducerType.Curved,
    ViewExpectation? expects = null,
    ViewStructures? structures = null,
    MarkerOrientation orientation = MarkerOrientation.PointOfCare)
{
    /// <summary>The image the view's bookmark shows.</summary>
    public ScanGeometry Geometry => new(fov, rangeMin, rangeMax, transducer);
}
