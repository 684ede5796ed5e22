using Engine;

namespace Trainer.Broadcast;

/// <summary>This device's name as a streaming server, kept in the settings store under "SERVER_NAME".</summary>
public static class ServerNameManager
{
    public const string SettingsKey = "SERVER_NAME";

    /// <summary>The cached name; when none is cached, the stored one (default: the device's name).</summary>
    public static string GetServerName() => Cache.name ??= PlayerPrefs.GetString(SettingsKey, SystemInfo.deviceName);

    public static void SetServerName(string name)
    {
        Cache.name = name;
        PlayerPrefs.SetString(SettingsKey, name);
    }

    static NameCache Cache => EngineContext.Current.State<NameCache>();

    sealed class NameCache
    {
        public string? name;
    }
}
