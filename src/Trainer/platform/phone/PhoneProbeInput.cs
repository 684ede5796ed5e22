namespace Trainer.Platform.Phone;

/// <summary>
/// What the paired phone sent since the frame loop last looked: its latest orientation (DeviceOrientation
/// angles in degrees, with a number that grows with every orientation received), the sum of its drag steps
/// (CSS pixels, y down) and whether it asked to recentre.
/// </summary>
public readonly record struct PhoneProbeInput(bool hasOrientation, long orientationNumber, double alpha, double beta, double gamma,
    double dragX, double dragY, bool recentre, bool paired);
