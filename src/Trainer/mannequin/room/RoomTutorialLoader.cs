using Engine;
using Trainer.Games;
using Trainer.Mannequin.Tutorial;
using Trainer.SceneControl;

namespace Trainer.Mannequin.Room;

/// <summary>
/// Builds the tutorial modules over the patient when the scene starts, once the running game has put the patient's
/// tissues in place (the steps name them), and hands them to the tutorial manager.
/// </summary>
public sealed class RoomTutorialLoader : MonoBehaviour
{
    public List<TutorialModuleFile> moduleFiles = [];
    public string? contentDir;
    public UsGame? game;
    public Transform? model;
    public R_TutorialManager? manager;

    void Start()
    {
        if (manager == null || model == null) return;
        var caseViews = game?.ctDataPrefab?.bookmarks?.GetComponentsInChildren<ProbeBookmark>(true) ?? [];
        foreach (var file in moduleFiles)
            manager.tutorialModules.Add(TutorialContent.Build(file, model, game?.tissues, caseViews, contentDir).gameObject);
    }
}
