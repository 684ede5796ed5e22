using Trainer.Games;

namespace Trainer.Case;

/// <summary>
/// A catalogue game whose type the catalogue names but this build does not play yet. It keeps the game's place,
/// title, fact text and progress key in its module; screens show it with <see cref="Label"/> and do not start it.
/// </summary>
public class ComingSoonGame : UsGame
{
    public const string Label = "Coming Soon";

    /// <summary>The game type the catalogue asks for (for example "SweepGame").</summary>
    public string gameType = "";

    public override float Score => 0f;

    public override void InitGame() { }

    public override void InitUI() { }

    public override void InitTutorial() { }

    public override void EndGame() { }
}
