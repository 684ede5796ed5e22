using System.Collections;
using Engine;
using Trainer.Case;
using Engine.UI;
using Trainer.Simulation;

namespace Trainer.Games.Modes;

/// <summary>
/// Shape recognition on a phantom: the body is opaque so the shapes stay hidden in the 3-D view, the phantom
/// is sliced in the inverted look, and the screen shows the logo, the skin toggle (on) and the beam (on). Its
/// quiz file (<see cref="shapeQuizFile"/>, beside the catalogue) puts a lettered marker over each hidden shape
/// and asks the learner to name them one by one.
/// </summary>
public sealed class GuessTheShapeGame : ExplorationGame, IAuthoredContentGame
{
    public const string BodyHalfPath = "Simulator Screen/Body Half";

    /// <summary>The quiz file, relative to the content folder (catalogue "fields").</summary>
    public string shapeQuizFile = "";
    public ShapeQuiz? shapeQuiz;

    public void LoadContent(string contentDir)
    {
        if (string.IsNullOrWhiteSpace(shapeQuizFile)) return;
        var path = ContentPath.Inside(contentDir, shapeQuizFile);
        if (path == null)
        {
            Debug.LogError($"Shape quiz: '{shapeQuizFile}' of game '{id}' lies outside the content folder.");
            return;
        }
        shapeQuiz = ShapeQuiz.Load(path, out var errors);
        foreach (var error in errors) Debug.LogError("Shape quiz: " + error);
    }

    protected override void Awake()
    {
        base.Awake();
        SetSlicingMode(null, SlicingMode.Inverted);
    }

    public override IEnumerator Start()
    {
        StartGame();
        ShowLogo();
        SwitchBeamToggleOn(show: false);
        visualizer?.SetBodySurfaceTransparent(false);
        ShowSkinToggleOn(notify: true);
        var bodyHalf = GameObject.Find(BodyHalfPath)?.GetComponent<RectTransform>();
        if (shapeQuiz != null && shapeQuiz.questions.Count > 0 && bodyHalf != null)
            ShapeQuizScreen.Build(bodyHalf, shapeQuiz, visualizer?.visualizationCamera);
        yield break;
    }
}
