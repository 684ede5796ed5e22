namespace Engine;

/// <summary>Where the settings file and the persistent data live.</summary>
public static class StoragePaths
{
    public const string settingsFileName = "settings.json";

    /// <summary>
    /// The config and data folders: a given option wins, then the environment variable, then the XDG base folders
    /// ($XDG_CONFIG_HOME or ~/.config, $XDG_DATA_HOME or ~/.local/share) with <paramref name="applicationFolder"/> below them.
    /// </summary>
    public static (string configDir, string dataDir) Resolve(string applicationFolder, string? configDirOption, string? dataDirOption,
        string configDirVariable, string dataDirVariable)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configDir = FirstSet(configDirOption, Environment.GetEnvironmentVariable(configDirVariable))
                        ?? Path.Combine(FirstSet(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), applicationFolder);
        var dataDir = FirstSet(dataDirOption, Environment.GetEnvironmentVariable(dataDirVariable))
                      ?? Path.Combine(FirstSet(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), applicationFolder);
        return (Path.GetFullPath(configDir), Path.GetFullPath(dataDir));
    }

    static string? FirstSet(params string?[] candidates) => candidates.FirstOrDefault(c => !string.IsNullOrWhiteSpace(c));
}
