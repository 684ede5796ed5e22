/*
 * Builds the score-history block once and returns the ScoreHistoryView that later fills it. Build
 * creates a fixed-height row under the parent, puts the view component on it, then makes the
 * labels and the plot image and stores them in the view's fields. The plot and the date row use
 * the same left and right insets, so they must change together. Show is called last, with no
 * results, when those fields are set.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.History;

/// <summary>Builds the score-history block (caption, summary, plot card with its axis and date labels) across the width of its parent.</summary>
public static class ScoreHistoryViewScreen
{
    /// <summary>
    /// The card gets 168 - (22 + 4) = 142 units of this, and the plot inside it 142 - 20 - 4 = 118.
    /// </summary>
    public const float Height = 168;
    const float CaptionHeight = 22;
    const float AxisLabelWidth = 64;
    const float DateHeight = 20;

    /// <summary>Builds the block with its top <paramref name="top"/> units below the parent's top.</summary>
    public static ScoreHistoryView Build(RectTransform parent, float top)
    {
        var block = UiKit.Node(parent, "Score History").Row(top, Height);
        var view = block.gameObject.AddComponent<ScoreHistoryView>();
        var caption = UiKit.Label(block, "Caption", "YOUR SCORES", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        caption.rectTransform.Row(0, CaptionHeight);
        view.summaryText = UiKit.Label(block, "Summary", "", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleRight);
        // Shares the caption's row; the left inset of 120 keeps the summary clear of the caption.
        view.summaryText.rectTransform.Row(0, CaptionHeight, left: 120);

        var card = UiKit.Panel(block, "Plot Card", Theme.Surface).rectTransform.Stretch(0, 0, 0, CaptionHeight + 4);
        view.emptyText = UiKit.Label(card, "Empty Text", ScoreHistoryView.EmptyMessage, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleCenter);
        view.emptyText.rectTransform.Stretch(Theme.SpaceM, 0, Theme.SpaceM, 0);
        view.axisTopText = AxisLabel(card, "Axis Top", TextAnchor.UpperRight);
        // The label is 64 - 8 = 56 wide, so its right-aligned text ends short of the plot's left
        // edge at 64.
        view.axisTopText.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -4), new Vector2(AxisLabelWidth - 8, 20));
        view.axisBottomText = AxisLabel(card, "Axis Bottom", TextAnchor.LowerRight);
        view.axisBottomText.rectTransform.Place(new Vector2(0, 0), new Vector2(0, DateHeight + 4), new Vector2(AxisLabelWidth - 8, 20));
        view.plotImage = UiKit.Node(card, "Plot").Stretch(AxisLabelWidth, DateHeight, Theme.SpaceS, 4).gameObject.AddComponent<RawImage>();
        view.plotImage.raycastTarget = false;
        // The date row spans the plot's width, so a lone result's date can sit centred under its dot.
        var dates = UiKit.Node(card, "Dates");
        // Both anchors lie on the card's bottom edge, so the vertical offsets count up from there:
        // from 2 to 2 + 20 = 22.
        dates.anchorMin = Vector2.zero;
        dates.anchorMax = new Vector2(1, 0);
        dates.offsetMin = new Vector2(AxisLabelWidth, 2);
        dates.offsetMax = new Vector2(-Theme.SpaceS, 2 + DateHeight);
        view.firstDateText = AxisLabel(dates, "First Date", TextAnchor.MiddleLeft);
        view.firstDateText.rectTransform.Stretch();
        view.lastDateText = AxisLabel(dates, "Last Date", TextAnchor.MiddleRight);
        view.lastDateText.rectTransform.Stretch();
        view.Show([], false);
        return view;
    }

    static Text AxisLabel(RectTransform card, string name, TextAnchor alignment) =>
        UiKit.Label(card, name, "", Theme.SmallSize, Theme.TextMuted, alignment);
}
