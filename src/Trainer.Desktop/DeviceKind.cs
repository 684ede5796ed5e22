namespace Trainer.Desktop;

/// <summary>The build the trainer behaves as: phone/tablet screens, the desktop build, or the mannequin headset.</summary>
public enum DeviceKind
{
    Desktop,
    Phone,
    Headset,
}
