using Engine;

namespace Trainer.App;

/// <summary>Generic button target: loads a named scene after the button-press delay.</summary>
public sealed class SceneLoader : MonoBehaviour
{
    public string sceneName = "";

    public void LoadSceneWithDelay(string sceneName)
    {
        this.sceneName = sceneName;
        Invoke(nameof(LoadScene), GlobalSettings.ButtonPressDelay);
    }

    public void LoadScene() => SceneManager.LoadScene(sceneName);
}
