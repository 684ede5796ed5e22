namespace Trainer.Lessons;

/// <summary>A student in a lesson: the account id and the name the student joined with.</summary>
public sealed record LessonStudent(string id, string name);
