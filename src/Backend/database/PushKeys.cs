using System.Security.Cryptography;

namespace Backend.Database;

/// <summary>
/// Keys for POST: 8 characters of milliseconds since 1970 then 12 random ones, over an alphabet in ASCII order, so
/// keys sort by creation time. Keys made within one millisecond count the random part up instead of drawing anew.
/// </summary>
public sealed class PushKeys(TimeProvider clock)
{
    const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    readonly Lock gate = new();
    readonly int[] random = new int[12];
    long lastMilliseconds = -1;

    public string Next()
    {
        lock (gate)
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // A clock that steps back keeps counting from the last key, so order still follows creation.
            if (now <= lastMilliseconds) Increment();
            else
            {
                lastMilliseconds = now;
                for (var i = 0; i < random.Length; i++) random[i] = RandomNumberGenerator.GetInt32(Alphabet.Length);
            }
            var key = new char[20];
            var time = lastMilliseconds;
            for (var i = 7; i >= 0; i--) { key[i] = Alphabet[(int)(time % 64)]; time /= 64; }
            for (var i = 0; i < random.Length; i++) key[8 + i] = Alphabet[random[i]];
            return new string(key);
        }
    }

    void Increment()
    {
        for (var i = random.Length - 1; i >= 0; i--)
        {
            if (random[i] < Alphabet.Length - 1) { random[i]++; return; }
            random[i] = 0;
        }
        lastMilliseconds++;
    }
}
