namespace Trainer.App;

/// <summary>
/// "LoadingScene": the head-set build's step that loads the mannequin scene in the background. This build has no
/// head-set scene, so the screen says so and leads back to the modules.
/// </summary>
public static class LoadingSceneScreen
{
    public const string Body =
        "This step loads the head-set scene that is used beside a physical mannequin. The head-set scene is not " +
        "available in this build yet.\n\nEvery training game runs here on the desktop: go back to the modules to train.";

    public static void Build() =>
        InfoScreen.Build("Loading", "Head-set scene", "The head-set scene is not in this build", Body, "Back to the modules",
            canvas => ScreenChrome.LoadLater(canvas, SceneNames.ModuleSelector), Icons.Probe);
}
