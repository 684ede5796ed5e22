namespace Backend.Lessons;

/// <summary>The answer to a join (or a host's start or resume): the lesson, what it shows now and who is in it.</summary>
public sealed record LessonJoined(string sessionCode, string gameId, int caseCount, LessonState state, LessonStudent[] students);
