using CsCheck;

namespace Engine.Tests.Serialization;

/// <summary>
/// Generators of damaged copies of a valid input, for fuzz tests of the loaders: a few edits each (a span cut, a
/// byte or token put in, a span repeated), so most copies stay close enough to the format to reach deep checks.
/// </summary>
internal static class Mutations
{
    /// <summary>The seed every loader fuzz test starts from, so a run is repeatable.</summary>
    public const string Seed = "0N0XIzNsQ0O2";

    static readonly string[] Tokens =
    [
        "null", "1.5", "-5", "1e9", "1e39", "0", "\"\"", "[]", "{}", "\"x\"", ",", ":", "{", "}", "[", "]", "\"name\": null,",
        "\"NaN\"", "true", "\"../x\"", "\"/etc/passwd\"", "\"layer\": 1.5,", "\"children\": 3,", "\"components\": [7],", "\"$ref\"",
        "\"$asset\"", "\"type\": \"Camera\",", "\"name\": \"dup\", \"name\": \"dup\",",
    ];

    /// <summary>Damaged copies of a text: up to four edits that cut spans, put in JSON tokens or repeat spans.</summary>
    public static Gen<string> OfText(string text) =>
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 2], Gen.Int[1, 40], Gen.Int[0, Tokens.Length - 1]).Array[1, 4]
            .Select(edits => edits.Aggregate(text, (t, e) => Edit(t, e)));

    static string Edit(string text, (int at, int kind, int length, int token) e)
    {
        var at = text.Length == 0 ? 0 : e.at % text.Length;
        var length = System.Math.Min(e.length, text.Length - at);
        return e.kind switch
        {
            0 => text.Remove(at, length),
            1 => text.Insert(at, Tokens[e.token]),
            _ => text.Insert(at, text.Substring(at, length)),
        };
    }

    /// <summary>Damaged copies of binary data: up to four edits that cut it short, flip, insert or delete bytes.</summary>
    public static Gen<byte[]> OfBytes(byte[] data) =>
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 3], Gen.Int[1, 16], Gen.Byte).Array[1, 4]
            .Select(edits => edits.Aggregate(data, (d, e) => Edit(d, e)));

    static byte[] Edit(byte[] data, (int at, int kind, int length, byte value) e)
    {
        var at = data.Length == 0 ? 0 : e.at % data.Length;
        var list = data.ToList();
        switch (e.kind)
        {
            case 0: return data[..at];
            case 1 when data.Length > 0: list[at] ^= (byte)(e.value | 1); break;
            case 2: list.InsertRange(at, Enumerable.Repeat(e.value, e.length)); break;
            default: list.RemoveRange(at, System.Math.Min(e.length, data.Length - at)); break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Runs <paramref name="assert"/> on <paramref name="iter"/> inputs drawn from the generator with the fixed
    /// <paramref name="seed"/>, the same inputs on every run. (CsCheck's Sample seeds only its first draw and
    /// explores new inputs after it, so a test run in CI could fail on an input no run before had met.) The
    /// failing input is named in the failure.
    /// </summary>
    public static void SampleFixed<T>(this Gen<T> gen, Action<T> assert, string seed, int iter, int threads = 1,
        Func<T, string>? print = null) =>
        gen.Array[iter].Sample(inputs =>
        {
            foreach (var input in inputs)
            {
                try { assert(input); }
                catch (Exception e) { throw new InvalidOperationException("failing input: " + (print != null ? print(input) : input?.ToString()), e); }
            }
        }, seed: seed, iter: 1, threads: threads);

    /// <summary>Shows a failing text input readably in the test's failure message.</summary>
    public static string Print(string text) => text.Length > 2000 ? text[..2000] + "…" : text;

    public static string Print(byte[] data) => Convert.ToHexString(data.Length > 256 ? data[..256] : data);

}
