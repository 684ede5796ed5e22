using Engine;

namespace Trainer.Games.Questions;

/// <summary>One question of a question file: its text, answers, the right one, the tissue it is about and its point (scene mm).</summary>
public sealed record AuthoredQuestion(string question, string[] answers, int correctIndex, string tissue, Vector3 pointMm);
