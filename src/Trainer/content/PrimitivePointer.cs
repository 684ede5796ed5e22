namespace Trainer.Content;

/// <summary>A box through which a routine running over several frames hands a value to its caller.</summary>
public sealed class PrimitivePointer
{
    public object? Data;
}
