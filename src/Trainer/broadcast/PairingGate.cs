using System.Security.Cryptography;
using System.Text;

namespace Trainer.Broadcast;

/// <summary>
/// The short code a receiver must give before it gets this device's view. The code is drawn anew for every
/// broadcast and shown only on the streaming device, so nobody watches a learner's screen unannounced. Attempts
/// are checked one at a time, and a wrong one holds the gate shut for <see cref="FailurePause"/>, so the code
/// cannot be guessed by trying many at once.
/// </summary>
public sealed class PairingGate
{
    public const int CodeLength = 6;
    public static readonly TimeSpan FailurePause = TimeSpan.FromSeconds(1);

    readonly byte[] expected;
    readonly SemaphoreSlim oneAtATime = new(1, 1);

    public PairingGate(string code)
    {
        if (!IsWellFormed(code))
            throw new ArgumentException($"a pairing code is {CodeLength} digits", nameof(code));
        this.code = code;
        expected = Encoding.ASCII.GetBytes(code);
    }

    public string code { get; }

    public int refusedAttempts;

    public static PairingGate WithNewCode() =>
        new(RandomNumberGenerator.GetInt32(0, (int)Math.Pow(10, CodeLength)).ToString(new string('0', CodeLength)));

    public static bool IsWellFormed(string? code) => code is { Length: CodeLength } && code.All(char.IsAsciiDigit);

    /// <summary>True when the offered code is this gate's code.</summary>
    public async Task<bool> AdmitAsync(string? offered, CancellationToken cancel)
    {
        await oneAtATime.WaitAsync(cancel);
        try
        {
            var offeredBytes = Encoding.ASCII.GetBytes(offered ?? "");
            if (offeredBytes.Length == expected.Length && CryptographicOperations.FixedTimeEquals(offeredBytes, expected))
                return true;
            Interlocked.Increment(ref refusedAttempts);
            await Task.Delay(FailurePause, cancel);
            return false;
        }
        finally
        {
            oneAtATime.Release();
        }
    }
}
