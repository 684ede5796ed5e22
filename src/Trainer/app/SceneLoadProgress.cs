using Engine;
using Engine.UI;

namespace Trainer.App;

/// <summary>A loading view: a bar and "Loading.. N%" for a scene being loaded in the background.</summary>
public sealed class SceneLoadProgress : MonoBehaviour
{
    public Slider? slider;
    public Text? text;

    void OnEnable() => UpdateProgress(0);

    public void UpdateProgress(float progress)
    {
        if (slider != null) slider.value = progress;
        if (text != null) text.text = LoadingText(progress);
    }

    /// <summary>"Loading.. " + the whole percent (fraction dropped) + "%".</summary>
    public static string LoadingText(float progress) => "Loading.. " + (int)(progress * 100) + "%";
}
