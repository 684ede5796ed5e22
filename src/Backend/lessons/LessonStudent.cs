namespace Backend.Lessons;

/// <summary>One student of a lesson as the roster shows it: the account's id and the name the student gave.</summary>
public sealed record LessonStudent(string id, string name);
