/*
 * Lays out the quiz card and one badge per question, and wires them to a ShapeQuizPanel that runs
 * the quiz. Build only creates objects and fills the panel's fields; the texts stay empty until
 * the panel's Start calls Restart, which shows the first question. Choice buttons call Answer and
 * the again button calls Restart. The answer row and the summary with its button share the middle
 * of the card, and the panel shows one or the other.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.Modes;

/// <summary>Builds the guess-the-shape question card and the surface markers on the simulator screen's body half.</summary>
public static class ShapeQuizScreen
{
    public const string ObjectName = "Shape Quiz";
    static readonly Vector2 CardSize = new(600, 170);

    public static ShapeQuizPanel Build(RectTransform bodyHalf, ShapeQuiz quiz, Camera? viewCamera)
    {
        // Stretched over the body half, since the panel scales the camera's viewport position by
        // this rectangle's size to place the badges.
        var markerCanvas = UiKit.Node(bodyHalf, "Shape Markers").Stretch();
        var card = UiKit.Card(bodyHalf, ObjectName, new Vector2(0.5f, 1), new Vector2(0, -84), CardSize, Theme.SurfaceOverlay).rectTransform;
        var panel = card.gameObject.AddComponent<ShapeQuizPanel>();
        panel.quiz = quiz;
        panel.viewCamera = viewCamera;
        panel.markerCanvas = markerCanvas;
        // Must keep the order of the questions: the panel pairs marker i with question i for both
        // highlighting and position.
        panel.markers = quiz.questions.Select(q => Marker(markerCanvas, q.marker)).ToArray();

        panel.questionText = UiKit.Label(card, "Question", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        panel.questionText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceM, -Theme.SpaceM), new Vector2(CardSize.x - 2 * Theme.SpaceM, 30), new Vector2(0, 1));
        var row = UiKit.Node(card, "Answers").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(CardSize.x - 2 * Theme.SpaceM, 48));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Theme.SpaceS;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // Leaves each button at its own 104 by 44; the group only spaces and centres them.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        // Each pass has its own choice variable, so each button passes its own text to Answer.
        foreach (var choice in quiz.choices)
            UiKit.Button(row, choice + " Button", choice, ButtonStyle.Secondary, new Vector2(0.5f, 0.5f), Vector2.zero,
                new Vector2(104, 44), () => panel.Answer(choice));
        panel.answerRow = row.gameObject;
        panel.summaryText = UiKit.Label(card, "Summary", "", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        // Being 160 narrower than the card and shifted 60 to the left leaves room on the right for
        // the again button.
        panel.summaryText.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(CardSize.x - 160, 48));
        panel.againButton = UiKit.Button(card, "Again Button", "Start again", ButtonStyle.Primary, new Vector2(1, 0.5f),
            new Vector2(-Theme.SpaceM, 0), new Vector2(130, 44), panel.Restart);
        // With the pivot on the right edge, the offset becomes the gap between the button and the
        // card's right side.
        panel.againButton.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        panel.feedbackText = UiKit.Label(card, "Feedback", "", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        panel.feedbackText.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.SpaceM, Theme.SpaceS), new Vector2(CardSize.x - 2 * Theme.SpaceM, 26), new Vector2(0, 0));
        return panel;
    }

    /// <summary>
    /// The badge is anchored at the canvas centre because the panel sets offsets from there: a
    /// viewport x of 0.75 on a canvas 800 wide gives (0.75 - 0.5) * 800 = 200. The letter is a
    /// child of the badge, so it moves and hides with it.
    /// </summary>
    static Image Marker(RectTransform canvas, string letter)
    {
        var badge = UiKit.Icon(canvas, "Marker " + letter, Icons.Disc, ShapeQuizPanel.MarkerColor, new Vector2(0.5f, 0.5f), Vector2.zero, 30);
        var text = UiKit.Label(badge.rectTransform, "Letter", letter, Theme.CaptionSize, Theme.BackgroundDeep, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch();
        return badge;
    }
}
