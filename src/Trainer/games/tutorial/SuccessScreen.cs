using Engine;
using Trainer.App;

namespace Trainer.Games.Tutorial;

/// <summary>
/// The tutorial's success screen: any release of the pointer goes on, on a fresh installation to the
/// brightness prompt (once), afterwards to the module selector.
/// </summary>
public sealed class SuccessScreen : MonoBehaviour
{
    void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        if (PlayerPrefs.GetInt(SettingsKeys.FirstTime, 1) == 1)
        {
            PlayerPrefs.SetInt(SettingsKeys.FirstTime, 0);
            SceneManager.LoadScene(SceneNames.BrightnessPrompter);
        }
        else
        {
            SceneManager.LoadScene(SceneNames.ModuleSelector);
        }
    }
}
