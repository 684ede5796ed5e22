namespace Trainer.App;

/// <summary>A game that captures the current sonogram on request (the sweep game); true when it did.</summary>
public interface ICapturingGame
{
    bool Capture();
}
