namespace Trainer.App;

/// <summary>Marks the instructor-led game: leaving it goes to the module selector instead of the game list.</summary>
public interface IInstructorLedGame
{
}
