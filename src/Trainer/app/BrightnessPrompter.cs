using Engine;

namespace Trainer.App;

/// <summary>The first-run prompt to turn the screen's brightness up before scanning.</summary>
public sealed class BrightnessPrompter : MonoBehaviour
{
    public string termsUrl = TrainerLinks.TermsOfUse;

    public void LaunchTutorial() => SceneManager.LoadScene(SceneNames.ModuleSelector);

    public void CheckTerms() => TrainerLinks.Open(termsUrl);
}
