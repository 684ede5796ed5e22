namespace Engine;

/// <summary>The running host's persistent settings (see <see cref="SettingsStore"/>); changes are saved at the end of the frame.</summary>
public static class PlayerPrefs
{
    static SettingsStore store => EngineContext.Current.settings;

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);

    /// <summary>Adds to an int so that another process raising the same counter meanwhile loses nothing (see <see cref="SettingsStore.IncrementInt"/>).</summary>
    public static void IncrementInt(string key, int amount = 1) => store.IncrementInt(key, amount);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Save();
}
