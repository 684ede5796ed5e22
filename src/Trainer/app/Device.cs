namespace Trainer.App;

/// <summary>The kind of device the trainer runs on; stored and compared as an integer.</summary>
public enum Device
{
    Other = 0,
    Desktop = 1,
    Phone = 2,
}
