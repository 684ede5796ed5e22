using Engine;

namespace Trainer.Platform.Phone;

/// <summary>The phone's attitude from the page's DeviceOrientation angles.</summary>
public static class PhoneAttitude
{
    /// <summary>
    /// The attitude quaternion (x, y, z, w) in the phone's right-handed earth frame (x east, y north, z up), as
    /// a gyroscope reports it: intrinsic rotations alpha about z, then beta about x, then gamma about y (degrees).
    /// </summary>
    public static Quaternion FromDeviceOrientation(double alphaDegrees, double betaDegrees, double gammaDegrees)
    {
        double a = alphaDegrees * Mathf.Deg2Rad / 2, b = betaDegrees * Mathf.Deg2Rad / 2, g = gammaDegrees * Mathf.Deg2Rad / 2;
        var aboutZ = new Quaternion(0, 0, (float)Math.Sin(a), (float)Math.Cos(a));
        var aboutX = new Quaternion((float)Math.Sin(b), 0, 0, (float)Math.Cos(b));
        var aboutY = new Quaternion(0, (float)Math.Sin(g), 0, (float)Math.Cos(g));
        return aboutZ * aboutX * aboutY;
    }
}
