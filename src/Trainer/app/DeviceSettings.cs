using Engine;

namespace Trainer.App;

/// <summary>The device this run lays its screens out for, set once from the launch options.</summary>
public static class DeviceSettings
{
    public static Device device { get => Shared.device; set => Shared.device = value; }

    static SharedState Shared => EngineContext.Current.State<SharedState>();

    sealed class SharedState
    {
        public Device device = Device.Desktop;
    }
}
