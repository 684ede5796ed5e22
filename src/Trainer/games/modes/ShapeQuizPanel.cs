using System.Text;
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.Modes;

/// <summary>
/// The guess-the-shape questions on the simulator screen: a lettered marker on the scanning surface over each
/// hidden shape, one question at a time ("Which shape is under marker B?") with a button per choice, a line
/// saying whether the last answer was right, and at the end a summary of all answers with a way to start
/// again. Nothing is scored or stored.
/// </summary>
public sealed class ShapeQuizPanel : MonoBehaviour
{
    public static readonly Color MarkerColor = new(1f, 1f, 1f, 0.55f);

    public ShapeQuiz quiz = new();
    public Text? questionText;
    public Text? feedbackText;
    public Text? summaryText;
    public GameObject? answerRow;
    public Button? againButton;
    /// <summary>Marker badges, one per question in order, under <see cref="markerCanvas"/>.</summary>
    public Image[] markers = [];
    public RectTransform? markerCanvas;
    public Camera? viewCamera;

    public int current;
    public string?[] given = [];

    void Start() => Restart();

    public void Restart()
    {
        current = 0;
        given = new string?[quiz.questions.Count];
        if (feedbackText != null) feedbackText.text = "";
        ShowQuestion();
    }

    /// <summary>The learner's answer to the current question; the next one follows.</summary>
    public void Answer(string choice)
    {
        if (current >= quiz.questions.Count) return;
        var question = quiz.questions[current];
        given[current] = choice;
        if (feedbackText != null)
            feedbackText.text = choice == question.answer
                ? $"Marker {question.marker}: right, it is a {Lower(question.answer)}."
                : $"Marker {question.marker}: not a {Lower(choice)}, it is a {Lower(question.answer)}.";
        current++;
        ShowQuestion();
    }

    public int RightAnswers => quiz.questions.Where((q, i) => given.Length > i && given[i] == q.answer).Count();

    static string Lower(string name) => name.ToLowerInvariant();

    void ShowQuestion()
    {
        bool asking = current < quiz.questions.Count;
        answerRow?.SetActive(asking);
        againButton?.gameObject.SetActive(!asking);
        summaryText?.gameObject.SetActive(!asking);
        if (questionText != null)
            questionText.text = asking
                ? $"Which shape is under marker <b>{quiz.questions[current].marker}</b>? Scan around it, then choose."
                : $"You named {RightAnswers} of {quiz.questions.Count} shapes.";
        if (!asking && summaryText != null) summaryText.text = Summary();
        for (int i = 0; i < markers.Length; i++)
            markers[i].color = i == current ? Theme.Accent : MarkerColor;
    }

    string Summary()
    {
        var text = new StringBuilder();
        for (int i = 0; i < quiz.questions.Count; i++)
        {
            var q = quiz.questions[i];
            if (i > 0) text.Append("   ");
            text.Append(given[i] == q.answer ? $"{q.marker}: {q.answer}" : $"{q.marker}: {q.answer} <color=#F87171>(not {given[i]})</color>");
        }
        return text.ToString();
    }

    /// <summary>Keeps each marker badge over its point on the surface as the camera moves.</summary>
    void LateUpdate()
    {
        if (viewCamera == null || markerCanvas == null) return;
        var size = markerCanvas.rect.size;
        for (int i = 0; i < markers.Length && i < quiz.questions.Count; i++)
        {
            var v = viewCamera.WorldToViewportPoint(quiz.questions[i].markerPosition);
            var rect = markers[i].rectTransform;
            rect.gameObject.SetActive(v.z > 0);
            rect.anchoredPosition = new Vector2((v.x - 0.5f) * size.x, (v.y - 0.5f) * size.y);
        }
    }
}
