using Trainer.Broadcast;

namespace Trainer.Platform.Phone;

/// <summary>
/// Which phone may move the probe: the first connection that offers the code shown on the trainer's screen,
/// until it disconnects. Codes are checked by a <see cref="PairingGate"/> (one at a time, a pause after each
/// wrong one), and a connection gets <see cref="MaxAttemptsPerConnection"/> tries. Safe to call from any thread.
/// </summary>
public sealed class PhonePairing
{
    public const int MaxAttemptsPerConnection = 3;

    readonly object gate = new();
    readonly PairingGate codeGate = PairingGate.WithNewCode();
    readonly Dictionary<long, int> attempts = new();
    long pairedConnection = -1;

    /// <summary>The code the trainer shows.</summary>
    public string code => codeGate.code;

    public bool isPaired
    {
        get { lock (gate) return pairedConnection >= 0; }
    }

    public async Task<PairingResult> TryPairAsync(long connection, string? offered, CancellationToken cancel)
    {
        lock (gate)
        {
            if (pairedConnection == connection) return PairingResult.Paired;
            if (pairedConnection >= 0) return PairingResult.Busy;
            if (attempts.GetValueOrDefault(connection) >= MaxAttemptsPerConnection) return PairingResult.TooManyAttempts;
        }
        bool admitted = await codeGate.AdmitAsync(offered?.Trim(), cancel);
        lock (gate)
        {
            if (admitted && pairedConnection < 0)
            {
                pairedConnection = connection;
                attempts.Remove(connection);
                return PairingResult.Paired;
            }
            if (admitted) return pairedConnection == connection ? PairingResult.Paired : PairingResult.Busy;
            int tried = attempts.GetValueOrDefault(connection) + 1;
            attempts[connection] = tried;
            return tried >= MaxAttemptsPerConnection ? PairingResult.TooManyAttempts : PairingResult.WrongCode;
        }
    }

    public bool IsPaired(long connection)
    {
        lock (gate) return pairedConnection == connection;
    }

    /// <summary>A connection closed: it forgets its tries and, if it was the paired phone, frees the pairing.</summary>
    public void Release(long connection)
    {
        lock (gate)
        {
            attempts.Remove(connection);
            if (pairedConnection == connection) pairedConnection = -1;
        }
    }
}
