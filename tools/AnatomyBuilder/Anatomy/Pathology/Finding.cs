using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>
/// One pathology placed into the torso: the tissues it adds (painted over the healthy ones, in scene coordinates,
/// so the same object drops into the healthy case), the view that images it, the healthy tissues it must touch
/// (where anatomy puts it), an optional extra place rule, and how it must show on that view's sonogram.
/// The first tissue is the finding's content (the fluid, the lumen, the stone), the one its look describes; any
/// others are its wall or lining. <paramref name="extraViews"/> are views the torso lacks that this finding needs.
/// <paramref name="between"/>, when given, names the two structures (tissue names, "|" joining those read as one)
/// the finding must part on its view: a stripe with one on each side along the beam, as fluid between two organs, or
/// across the image at one depth when <paramref name="betweenAcross"/> (fluid beside an organ the beam runs along).
/// At least <paramref name="minLitShare"/> of what its view images of it must lie outside every shadow.
/// </summary>
public sealed record Finding(
    string name,
    IReadOnlyList<OrganDefinition> tissues,
    string view,
    IReadOnlyList<string> touches,
    FindingLook look,
    IReadOnlyList<ViewDefinition> extraViews,
    Func<Vec3, bool>? liesWhere = null,
    string whereText = "",
    (string one, string other)? between = null,
    double minLitShare = 0,
    bool betweenAcross = false)
{
    /// <summary>The name of the bundle object that carries this finding (its template name).</summary>
    public string BundleObjectName => name + " Variant";

    /// <summary>The bundle file the trainer looks for: the template's name in lower case.</summary>
    public string BundleFileName => BundleObjectName.ToLowerInvariant();
}
