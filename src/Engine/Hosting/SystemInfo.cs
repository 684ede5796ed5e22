/*
 * Reports device facts: name, type and model come from the current context's application state,
 * the rest straight from the runtime.
 */
namespace Engine;

/// <summary>Facts about the device the application runs on.</summary>
public static class SystemInfo
{
    static ApplicationState state => EngineContext.Current.application;

    public static string deviceName => state.deviceName;

    public static DeviceType deviceType => state.deviceType;

    public static string deviceModel => state.deviceModel;

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;

    /// <summary>
    /// Whole mebibytes available to the garbage collector, rounded down: 8,589,934,592 bytes give
    /// 8192.
    /// </summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
