using Engine;

namespace Trainer.App;

/// <summary>
/// "LoadingScene": the head-set build's step after sign-in. It says what is coming and loads the mannequin room
/// ("Ultrasound Simulator VR") in the background as soon as it starts.
/// </summary>
public static class LoadingSceneScreen
{
    public const string Body =
        "The room with the mannequin, its panels and the guided tutorial modules is loading. It opens by itself in a " +
        "moment.";

    public static void Build()
    {
        var canvas = InfoScreen.Build("Loading", "Mannequin room", "Loading the mannequin room", Body, "Back to the modules",
            canvas => ScreenChrome.LoadLater(canvas, SceneNames.ModuleSelector), Icons.Probe);
        canvas.gameObject.AddComponent<BackgroundSceneLoad>().sceneName = SceneNames.UltrasoundSimulatorVr;
    }

    /// <summary>Starts loading <see cref="sceneName"/> in the background when the screen starts.</summary>
    sealed class BackgroundSceneLoad : MonoBehaviour
    {
        public string sceneName = "";

        void Start() => SceneManager.LoadSceneAsync(sceneName);
    }
}
