namespace Trainer.Lessons;

/// <summary>The lesson server's answer to a start, a join or a host's return: the lesson, what it shows and who is in it.</summary>
public sealed record LessonJoined(string sessionCode, string gameId, int caseCount, LessonState state, LessonStudent[] students);
