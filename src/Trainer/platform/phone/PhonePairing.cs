using System.Security.Cryptography;
using System.Text;

namespace Trainer.Platform.Phone;

/// <summary>
/// Which phone may move the probe: the first connection that offers the code shown on the trainer's screen,
/// until it disconnects. A connection gets <see cref="MaxAttemptsPerConnection"/> tries; after
/// <see cref="MaxFailuresPerCode"/> wrong codes from anyone the code is replaced, so guessing gains nothing.
/// Safe to call from any thread.
/// </summary>
public sealed class PhonePairing
{
    public const int CodeDigits = 6;
    public const int MaxAttemptsPerConnection = 3;
    public const int MaxFailuresPerCode = 10;

    readonly object gate = new();
    readonly Dictionary<long, int> attempts = new();
    string currentCode = NewCode();
    long pairedConnection = -1;
    int failures;

    /// <summary>The code the trainer shows; it changes after too many wrong offers.</summary>
    public string code
    {
        get { lock (gate) return currentCode; }
    }

    public bool isPaired
    {
        get { lock (gate) return pairedConnection >= 0; }
    }

    public PairingResult TryPair(long connection, string? offered)
    {
        lock (gate)
        {
            if (pairedConnection == connection) return PairingResult.Paired;
            if (pairedConnection >= 0) return PairingResult.Busy;
            int tried = attempts.GetValueOrDefault(connection);
            if (tried >= MaxAttemptsPerConnection) return PairingResult.TooManyAttempts;
            if (offered != null && Matches(offered))
            {
                pairedConnection = connection;
                attempts.Remove(connection);
                return PairingResult.Paired;
            }
            attempts[connection] = tried + 1;
            if (++failures >= MaxFailuresPerCode)
            {
                currentCode = NewCode();
                failures = 0;
            }
            return tried + 1 >= MaxAttemptsPerConnection ? PairingResult.TooManyAttempts : PairingResult.WrongCode;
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

    bool Matches(string offered) => CryptographicOperations.FixedTimeEquals(
        Encoding.UTF8.GetBytes(offered.Trim()), Encoding.UTF8.GetBytes(currentCode));

    static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D" + CodeDigits);
}
