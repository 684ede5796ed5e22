/*
 * Plays a quiz of five authored questions from its first marker to the end panel. The constructor
 * opens the quiz and poses the probe so that the imaged plane is y = 0, where all the question
 * points lie. Answer taps a marker, presses a button on the question panel and steps the patient;
 * the tests then compare the marker, panel, saved progress and end panel. One test goes through
 * real pointer input instead, to cover the route from a press on the screen to an open question.
 */
using Engine;
using Trainer.Games;
using Trainer.Games.Questions;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>The question game on the small test patient: five authored questions in the liver's plane y = 0.</summary>
public sealed class QuestionGameTests : IDisposable
{
    /// <summary>
    /// The order matters: the index gives the question's number, its right answer and its place in
    /// the game's instances. A nonzero y would take a marker out of the imaged plane.
    /// </summary>
    static readonly Vector3[] Points = [new(-40, 0, 20), new(-10, 0, 0), new(20, 0, 10), new(-60, 0, 30), new(40, 0, 0)];

    /// <summary>
    /// The second quiz is never played; it is there so that a win has a following game to unlock.
    /// </summary>
    readonly ScoringPatient patient = new(("Quiz", "quiz", AddQuiz), ("Next", "next", AddQuiz));
    readonly QuestionGame game;

    public QuestionGameTests()
    {
        game = patient.Open<QuestionGame>();
        patient.Pose(TestPatient.SkinPoint, new Vector3(0, 0, -1), new Vector3(-1, 0, 0));
    }

    public void Dispose() => patient.Dispose();

    static UsGame AddQuiz(GameObject go)
    {
        var quiz = go.AddComponent<QuestionGame>();
        // The right answer is at i % 3, so over the five questions it sits at 0, 1, 2, 0, 1 and no
        // single button is right throughout.
        QuestionSet.Attach(quiz, Points.Select((p, i) =>
            new AuthoredQuestion($"Question {i}?", ["Liver", "Spleen", "Kidney"], i % 3, "Liver", p)).ToList());
        return quiz;
    }

    static QuestionPanelController Panel => (QuestionPanelController)ScoringPatient.Options.questionPanelController!;

    void Answer(QuestionMark marker, bool right)
    {
        marker.Tap();
        Assert.True(ScoringPatient.Options.questionPanelActive);
        // Wrong means the next index, wrapping round: when the right one is 2 of three answers,
        // button 0 is pressed.
        Panel.Answer(right ? marker.correctIndex : (marker.correctIndex + 1) % marker.answers.Length);
        patient.trainer.Step();
    }

    [Fact]
    public void Start_MakesAMarkerPerQuestionUnderTheMarksParent_AndShowsTheHint()
    {
        Assert.Equal(5, game.instances.Count);
        Assert.All(game.instances, m => Assert.Same(ScoringPatient.Options.questionMarks!.transform, m.transform.parent));
        // Positions are compared in sequence, so this also fixes the order of the instances, on
        // which the other tests rely when they pick a marker by index.
        Assert.Equal(Points, game.instances.Select(m => m.transform.position));
        Assert.True(ScoringPatient.Options.questionMarks!.activeSelf);
        Assert.Equal(QuestionGame.HintText, ScoringPatient.Options.screenText!.text);
        Assert.True(ScoringPatient.Options.screenText.gameObject.activeSelf);
        Assert.False(game.tissues!.activeSelf);
    }

    /// <summary>
    /// Four of five right gives 0.8 and an end score of 80, which is still a loss; winning, and
    /// unlocking the next game, takes all five. The score and saved progress are checked before the
    /// delay, so they do not wait for the end panel.
    /// </summary>
    [Theory]
    [InlineData(4, UsGameStatus.Lost, 80, false)]
    [InlineData(5, UsGameStatus.Won, 100, true)]
    public void AllAnswered_EndsASecondLater_WithTheShareOfRightAnswers(int right, UsGameStatus status, int endScore, bool nextOpens)
    {
        for (var i = 0; i < 5; i++) Answer(game.instances[i], i < right);
        Assert.Equal(right / 5f, game.Score, 5);
        Assert.Equal(right / 5f, PlayerPrefs.GetFloat(UsGame.ProgressKeyPrefix + "quiz", 0), 5);
        var end = ScoringPatient.Options.endGamePanel!;
        Assert.False(end.gameObject.activeSelf);
        patient.trainer.Wait(QuestionGame.EndDelaySeconds);
        Assert.Equal(status, game.usGameStatus);
        Assert.True(end.gameObject.activeSelf);
        Assert.Equal(endScore, end.targetScore);
        Assert.Equal(right == 5 ? game.winMessage : game.loseMessage, end.message!.text);
        Assert.False(ScoringPatient.Options.questionPanelActive, "the question panel is closed at the end");
        Assert.Equal(nextOpens, patient.Games[1].IsUnlocked);
    }

    /// <summary>
    /// Question 1 has its right answer at 1, so the wrong press lands on 2: that button gets a
    /// cross, and no tick gives away button 1.
    /// </summary>
    [Fact]
    public void Answer_MarksTheChosenButton_AndRecoloursTheMarker_WithoutRevealingTheRightAnswer()
    {
        var marker = game.instances[1];
        Answer(marker, false);
        var chosen = (marker.correctIndex + 1) % 3;
        Assert.Equal(QuestionMark.Status.Incorrect, marker.status);
        Assert.True(Panel.crosses[chosen]!.activeSelf);
        Assert.False(Panel.ticks[marker.correctIndex]!.activeSelf);
        Assert.Same(Panel.incorrectAnsweredMat, marker.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.All(Panel.answerButtons.Take(3), b => Assert.False(b!.interactable));
        Assert.False(Panel.answerButtons[3]!.gameObject.activeSelf, "a question of three answers shows three buttons");
        // Reads the target and not the displayed progress, since the bar moves towards it
        // gradually. One right answer out of five is worth 20 points; the wrong one before it adds
        // nothing.
        Assert.Equal(0f, Panel.progressBar!.targetProgress, 3);
        Answer(game.instances[2], true);
        Assert.Equal(20f, Panel.progressBar.targetProgress, 3);
        Assert.Same(Panel.correctAnsweredMat, game.instances[2].GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Tap_OnAnAnsweredMarker_DoesNothing()
    {
        var marker = game.instances[0];
        Answer(marker, true);
        ScoringPatient.Options.ToggleQuestionPanel();
        Answer(game.instances[2], false);
        Assert.Same(game.instances[2], Panel.currentQuestionObject);
        // Closed again so that a tap wrongly reopening the panel would show. Answering another
        // marker in between makes the current question differ from the tapped one, so a change
        // there would show too.
        ScoringPatient.Options.ToggleQuestionPanel();
        marker.Tap();
        Assert.False(ScoringPatient.Options.questionPanelActive);
        Assert.Same(game.instances[2], Panel.currentQuestionObject);
        Assert.Equal(2, game.answeredQuestionCount);
    }

    /// <summary>
    /// Ten frames are enough for a marker in the plane to grow to about full size. Moving the probe
    /// 30 units along y takes the imaged plane off all five points, and 0.1 seconds later the scale
    /// is exactly zero.
    /// </summary>
    [Fact]
    public void Marker_GrowsInTheImagedPlane_AndShrinksAwayOutsideIt()
    {
        var marker = game.instances[0];
        patient.trainer.Step(10);
        Assert.InRange(marker.transform.localScale.x, 0.85f, 1.15f);
        patient.Pose(TestPatient.SkinPoint + new Vector3(0, 30, 0), new Vector3(0, 0, -1), new Vector3(-1, 0, 0));
        patient.trainer.Wait(0.1f);
        Assert.Equal(Vector3.zero, marker.transform.localScale);
    }

    [Fact]
    public void PointerPress_OnAMarkerInTheBodyView_OpensItsQuestion()
    {
        // Lets the marker grow to a size that can be hit before its position is projected onto the
        // screen.
        patient.trainer.Step(10);
        var camera = Camera.main!;
        var marker = game.instances[3];
        var screen = camera.WorldToScreenPoint(marker.transform.position);
        Assert.True(camera.pixelRect.Contains(screen), $"the marker is on the body view ({screen})");
        // Moving, pressing and releasing each get a frame of their own, so the input is seen as
        // separate states and not as one combined change.
        patient.trainer.input.MoveTo(new Vector2(screen.x, screen.y));
        patient.trainer.Step();
        patient.trainer.input.Press(new Vector2(screen.x, screen.y));
        patient.trainer.Step();
        patient.trainer.input.Release();
        patient.trainer.Step();
        Assert.True(ScoringPatient.Options.questionPanelActive);
        Assert.Same(marker, Panel.currentQuestionObject);
        Assert.Equal("Question 3?", Panel.questionText!.text);
    }
}
