using Engine;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// The objects that live for the whole run: the start-up object and the catalogue holder. Created by "Init",
/// and by any scene the trainer is started in directly.
/// </summary>
public static class StartupObjects
{
    /// <summary>Fills a new catalogue holder; set by the installer from the content it found.</summary>
    // Launch settings belong to the thread that runs the host, as its engine context does (hosts on other
    // threads, test classes side by side, have their own).
    [ThreadStatic]
    public static Action<DataRepository>? fillCatalogue;

    public static DataRepository Ensure()
    {
        if (Engine.Object.FindObjectOfType<StartupObject>() == null)
        {
            var startup = new GameObject("Startup");
            startup.AddComponent<StartupObject>();
            startup.AddComponent<KeyboardNavigation>();
            Content.ContentDownloads.Ensure();
        }
        var repository = Engine.Object.FindObjectOfType<DataRepository>();
        if (repository != null) return repository;
        var holder = new GameObject("Data Repository");
        Engine.Object.DontDestroyOnLoad(holder);
        repository = holder.AddComponent<DataRepository>();
        repository.isDesktopApp = DeviceSettings.device == Device.Desktop;
        fillCatalogue?.Invoke(repository);
        return repository;
    }
}
