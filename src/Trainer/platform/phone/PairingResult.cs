namespace Trainer.Platform.Phone;

/// <summary>The answer to a phone that offers a pairing code.</summary>
public enum PairingResult
{
    Paired,
    WrongCode,
    TooManyAttempts,
    /// <summary>Another phone is already paired.</summary>
    Busy,
}
