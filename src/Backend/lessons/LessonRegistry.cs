using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Backend.Lessons;

/// <summary>
/// The running lessons of this server process, by session code. A host runs one lesson at a time: starting a new
/// one ends the earlier ones. Lessons live in memory; a server restart ends them all.
/// </summary>
public sealed class LessonRegistry
{
    /// <summary>Letters and digits that cannot be mistaken for one another when read out in a classroom (no 0/O, 1/I/L).</summary>
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int CodeLength = 6;

    readonly ConcurrentDictionary<string, Lesson> lessons = new(StringComparer.Ordinal);

    /// <summary>A new lesson under a fresh random code; the host's earlier lessons are returned as <paramref name="ended"/>.</summary>
    public Lesson Start(string hostUid, string gameId, int caseCount, out Lesson[] ended)
    {
        ended = lessons.Values.Where(l => l.HostUid == hostUid).ToArray();
        foreach (var old in ended) lessons.TryRemove(old.SessionCode, out _);
        while (true)
        {
            var lesson = new Lesson(RandomNumberGenerator.GetString(CodeAlphabet, CodeLength), hostUid, gameId, caseCount);
            if (lessons.TryAdd(lesson.SessionCode, lesson)) return lesson;
        }
    }

    /// <summary>The lesson of a code as a person typed it (case and surrounding spaces do not matter); null when none runs.</summary>
    public Lesson? Find(string? sessionCode)
    {
        var code = (sessionCode ?? "").Trim().ToUpperInvariant();
        return lessons.TryGetValue(code, out var lesson) ? lesson : null;
    }

    public bool End(Lesson lesson) => lessons.TryRemove(lesson.SessionCode, out _);

    public IEnumerable<Lesson> All => lessons.Values;
}
