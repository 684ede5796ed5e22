namespace Engine;

/// <summary>The kind of device: phone or tablet, desktop, console (a head set counts as neither).</summary>
public enum DeviceType
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
