using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games.End;

namespace Trainer.Games.Questions;

/// <summary>
/// The question panel: the question of the tapped marker and up to five answer buttons. An answer marks the
/// chosen button with a tick (right) or a cross (wrong; the right answer is not revealed), recolours the
/// marker, fires <see cref="OnQuestionAnswered"/> and locks the buttons.
/// </summary>
public sealed class QuestionPanelController : MonoBehaviour
{
    /// <summary>Opacity of an answer button before it is chosen.</summary>
    public const float IdleOpacity = 0.5f;

    public GameObject? questionPanel;
    public Text? questionText;
    public Button?[] answerButtons = new Button?[QuestionMark.MaxAnswers];
    public Text?[] answerTexts = new Text?[QuestionMark.MaxAnswers];
    public Image?[] buttonImages = new Image?[QuestionMark.MaxAnswers];
    public GameObject?[] ticks = new GameObject?[QuestionMark.MaxAnswers];
    public GameObject?[] crosses = new GameObject?[QuestionMark.MaxAnswers];
    public ProgressBar? progressBar;
    public Material? unansweredMat;
    public Material? correctAnsweredMat;
    public Material? incorrectAnsweredMat;
    public int numberOfAnswers;
    public int correctAnswerIndex;
    public string question = "";
    public string[] answers = new string[QuestionMark.MaxAnswers];
    public AudioSource? correctAnswerSound;
    public AudioSource? wrongAnswerSound;
    public AudioSource? markerTapSound;
    public QuestionMark? currentQuestionObject;

    public event Action<QuestionMark>? OnQuestionAnswered;

    /// <summary>Opens the panel through the screen's question-panel toggle (unless it is open) on the marker's question.</summary>
    public void Open(QuestionMark marker, SceneOptions options)
    {
        if (!options.questionPanelActive) options.ToggleQuestionPanel();
        SetQuestionAndAnswers(marker.question, marker.answers, marker.correctIndex, marker);
    }

    /// <summary>Shows a marker's question with its answers (at most five) as usable buttons.</summary>
    public void SetQuestionAndAnswers(string givenQuestion, string[] givenAnswers, int givenCorrectAnswerIndex, QuestionMark givenQuestionObject)
    {
        markerTapSound?.Play();
        question = givenQuestion;
        if (questionText != null) questionText.text = givenQuestion;
        numberOfAnswers = Math.Min(givenAnswers.Length, QuestionMark.MaxAnswers);
        for (var i = 0; i < QuestionMark.MaxAnswers; i++) answers[i] = i < numberOfAnswers ? givenAnswers[i] : "";
        correctAnswerIndex = givenCorrectAnswerIndex;
        for (var i = 0; i < answerButtons.Length; i++)
        {
            var button = answerButtons[i];
            if (button == null) continue;
            var hasAnswer = i < numberOfAnswers;
            button.gameObject.SetActive(hasAnswer);
            if (!hasAnswer) continue;
            button.interactable = true;
            if (answerTexts[i] != null) answerTexts[i]!.text = answers[i];
            SetOpacity(buttonImages[i], IdleOpacity);
            ticks[i]?.SetActive(false);
            crosses[i]?.SetActive(false);
        }
        currentQuestionObject = givenQuestionObject;
    }

    /// <summary>An answer button.</summary>
    public void Answer(int index) => CheckAnswer(index);

    public void CheckAnswer(int answerIndex)
    {
        var marker = currentQuestionObject;
        if (marker == null) return;
        var right = answerIndex == correctAnswerIndex;
        marker.status = right ? QuestionMark.Status.Correct : QuestionMark.Status.Incorrect;
        if (answerIndex >= 0 && answerIndex < buttonImages.Length) SetOpacity(buttonImages[answerIndex], 1f);
        (right ? correctAnswerSound : wrongAnswerSound)?.Play();
        if (answerIndex >= 0 && answerIndex < ticks.Length) (right ? ticks[answerIndex] : crosses[answerIndex])?.SetActive(true);
        var renderer = marker.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.sharedMaterial = right ? correctAnsweredMat : incorrectAnsweredMat;
        OnQuestionAnswered?.Invoke(marker);
        foreach (var button in answerButtons)
            if (button != null) button.interactable = false;
    }

    static void SetOpacity(Image? image, float alpha)
    {
        if (image == null) return;
        var colour = image.color;
        colour.a = alpha;
        image.color = colour;
    }
}
