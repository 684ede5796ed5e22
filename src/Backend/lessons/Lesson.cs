namespace Backend.Lessons;

/// <summary>
/// One running lesson: its code, its host's account, the lesson game and its number of cases, what it shows and
/// its students (by account id, with the connection each is on). Every member is read and changed under the
/// lesson's own lock, since the hub serves connections on many threads.
/// </summary>
public sealed class Lesson(string sessionCode, string hostUid, string gameId, int caseCount)
{
    public string SessionCode { get; } = sessionCode;
    public string HostUid { get; } = hostUid;
    public string GameId { get; } = gameId;
    public int CaseCount { get; } = caseCount;

    readonly object gate = new();
    string hostConnectionId = "";
    LessonState state = LessonState.Start;
    readonly Dictionary<string, (string connectionId, string name)> students = new(StringComparer.Ordinal);

    public LessonState State { get { lock (gate) return state; } }

    /// <summary>The connection the host is on now (empty while it is away); students' probe poses go there.</summary>
    public string HostConnectionId
    {
        get { lock (gate) return hostConnectionId; }
        set { lock (gate) hostConnectionId = value; }
    }

    /// <summary>Whether <paramref name="uid"/> is a student of this lesson on <paramref name="connectionId"/>.</summary>
    public bool IsStudentOn(string uid, string connectionId)
    {
        lock (gate) return students.TryGetValue(uid, out var entry) && entry.connectionId == connectionId;
    }

    public void Change(Func<LessonState, LessonState> change)
    {
        lock (gate) state = change(state);
    }

    /// <summary>Adds the student, or moves a returning one to its new connection.</summary>
    public void Admit(string uid, string connectionId, string name)
    {
        lock (gate) students[uid] = (connectionId, name);
    }

    /// <summary>Removes the student when it is still on that connection (a newer connection of the same account stays).</summary>
    public bool Release(string uid, string connectionId)
    {
        lock (gate) return students.TryGetValue(uid, out var entry) && entry.connectionId == connectionId && students.Remove(uid);
    }

    /// <summary>The account ids of the students on <paramref name="connectionId"/>.</summary>
    public string[] StudentsOn(string connectionId)
    {
        lock (gate) return students.Where(s => s.Value.connectionId == connectionId).Select(s => s.Key).ToArray();
    }

    public LessonStudent[] Roster()
    {
        lock (gate) return students.Select(s => new LessonStudent(s.Key, s.Value.name)).OrderBy(s => s.name, StringComparer.Ordinal).ThenBy(s => s.id, StringComparer.Ordinal).ToArray();
    }

    public LessonJoined Answer() => new(SessionCode, GameId, CaseCount, State, Roster());
}
