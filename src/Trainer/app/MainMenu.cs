using Engine;

namespace Trainer.App;

/// <summary>
/// The main menu: the simulator entry and the streaming entry, each with its loading view. A chosen scene
/// loads in the background; the view follows its progress, and the scene replaces the menu from 0.9 on.
/// </summary>
public sealed class MainMenu : MonoBehaviour
{
    /// <summary>Scene the simulator entry opens (the first-run check of the sign-in decides what comes next).</summary>
    public string simulatorSceneName = SceneNames.ModuleSelector;
    /// <summary>Scene the streaming entry opens: the game list, since a game's options start the stream.</summary>
    public string streamingSceneName = SceneNames.ModuleSelector;

    public SceneLoadProgress? simulatorLoadingView;
    public SceneLoadProgress? streamingLoadingView;

    AsyncOperation? loading;
    SceneLoadProgress? activeView;

    /// <summary>The simulator entry: the first run goes through the brightness prompt.</summary>
    public void OpenSimulator()
    {
        string target = simulatorSceneName;
        if (target == SceneNames.ModuleSelector && PlayerPrefs.GetInt(SettingsKeys.FirstTime, 1) == 1)
        {
            PlayerPrefs.SetInt(SettingsKeys.FirstTime, 0);
            target = SceneNames.BrightnessPrompter;
        }
        StartLoading(target, simulatorLoadingView, allowActivation: true);
    }

    public void OpenStreaming()
    {
        StartLoading(streamingSceneName, streamingLoadingView, allowActivation: false);
    }

    void StartLoading(string sceneName, SceneLoadProgress? view, bool allowActivation)
    {
        if (loading != null) return;
        activeView = view;
        view?.gameObject.SetActive(true);
        loading = SceneManager.LoadSceneAsync(sceneName);
        if (loading == null)
        {
            view?.gameObject.SetActive(false);
            return;
        }
        loading.allowSceneActivation = allowActivation;
    }

    void Update()
    {
        if (loading == null) return;
        activeView?.UpdateProgress(loading.progress);
        if (loading.progress >= 0.9f) loading.allowSceneActivation = true;
    }
}
