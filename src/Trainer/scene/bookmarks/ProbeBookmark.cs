using Engine;
using Trainer.Simulation;

namespace Trainer.SceneControl;

/// <summary>
/// A saved probe view on a bookmark object: the object's position and rotation are the probe's pose, its name
/// the view's display name; the component adds the transducer, the sector's angle and depth range and the view's
/// instruction: together they are the image the view shows.
/// </summary>
public sealed class ProbeBookmark : MonoBehaviour
{
    /// <summary>Sector angle in degrees.</summary>
    public float fov = 90f;

    /// <summary>Depth of the sector's near arc.</summary>
    public float rangeMin = 10f;

    /// <summary>Depth of the sector's far arc.</summary>
    public float rangeMax = 160f;

    /// <summary>The probe the view is taken with.</summary>
    public TransducerType transducer = TransducerType.Phased;

    /// <summary>The image the view shows.</summary>
    public ScanGeometry Geometry => new(fov, rangeMin, rangeMax, transducer);

    /// <summary>The instruction a training game shows for this view.</summary>
    public string description = "";
}
