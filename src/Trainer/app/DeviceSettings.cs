namespace Trainer.App;

/// <summary>The device this run lays its screens out for, set once from the launch options.</summary>
public static class DeviceSettings
{
    public static Device device = Device.Desktop;
}
