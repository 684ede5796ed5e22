/*
 * Lays out the leaderboard card once, inactive, and returns the EndGameLeaderboard that later
 * fills it. Build places the card for the position the main card will have after
 * EndGameLeaderboard.Show shifts it, so the two only line up once Show has run. The rank and total
 * texts sit on this card but are stored on the EndGamePanel, through which the leaderboard updates
 * them. Row and Cell build the score lines, whose order and number must match what the
 * leaderboard's Fill expects.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Games.End;

/// <summary>Builds the challenge's leaderboard card beside the end panel's card (hidden until a challenge ends).</summary>
public static class EndGameLeaderboardScreen
{
    static readonly Vector2 Size = new(340, 460);
    /// <summary>
    /// Rows are 4 units apart. Five of them from 160 end at 160 + 4 * 44 + 40 = 376, so the
    /// separate row at 392 leaves a 16 unit gap and ends at 432, inside the card's height of 460.
    /// Showing more scores means changing these numbers too.
    /// </summary>
    const float Gap = 16, RowHeight = 40, RowStep = 44, RowsTop = 160, BelowRowTop = 392;

    public static EndGameLeaderboard Build(RectTransform overlay, EndGamePanel panel, RectTransform mainCard)
    {
        // Side by side the two cards are centred together: the main card moves left by half of the side card and the gap.
        float shift = (Size.x + Gap) / 2;
        // With shift = (340 + 16) / 2 = 178, the centre lies at half the main card's width plus 8.
        // Once the main card has moved left by 178, the gap between the cards is 16 and the pair
        // is centred on the overlay.
        var card = UiKit.Card(overlay, "Leaderboard Card", new Vector2(0.5f, 0.5f), new Vector2(mainCard.sizeDelta.x / 2 + Gap + Size.x / 2 - shift, 0),
            Size, Theme.Surface).rectTransform;
        var view = card.gameObject.AddComponent<EndGameLeaderboard>();
        view.panel = panel;
        view.mainCard = mainCard;
        view.mainCardShift = shift;
        float inner = Size.x - 2 * Theme.SpaceL;

        UiKit.Label(card, "Title", "Best scores", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold)
            .rectTransform.Row(Theme.SpaceL, 36, Theme.SpaceL, Theme.SpaceL);
        Caption(card, "Rank Caption", "Your rank", TextAnchor.MiddleLeft).rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -72), new Vector2(inner / 2, 20));
        Caption(card, "Total Caption", "Total score", TextAnchor.MiddleRight).rectTransform.Place(new Vector2(1, 1), new Vector2(-Theme.SpaceL, -72), new Vector2(inner / 2, 20));
        panel.rankText = Value(card, "Rank Text", TextAnchor.MiddleLeft);
        // Rank gets 62% of the inner width and the total 38%, because the rank can be a phrase
        // such as "Below the best ..." rather than a short ordinal.
        panel.rankText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -94), new Vector2(inner * 0.62f, 48));
        panel.totalScoreText = Value(card, "Total Score Text", TextAnchor.MiddleRight);
        panel.totalScoreText.rectTransform.Place(new Vector2(1, 1), new Vector2(-Theme.SpaceL, -94), new Vector2(inner * 0.38f, 48));
        UiKit.Panel(card, "Divider", Theme.Divider).rectTransform.Row(RowsTop - 12, 1, Theme.SpaceL, Theme.SpaceL);

        // The extra last row is for a new score outside the shown ones; Fill addresses it by the
        // index ShownScores.
        view.rows = new LeaderboardRow[EndGameLeaderboard.ShownScores + 1];
        for (int i = 0; i < view.rows.Length; i++)
            view.rows[i] = Row(card, i < EndGameLeaderboard.ShownScores ? $"Row {i + 1}" : "Your Row", i < EndGameLeaderboard.ShownScores ? RowsTop + i * RowStep : BelowRowTop);
        view.emptyText = Caption(card, "Empty Text", "No scores yet.", TextAnchor.MiddleCenter);
        // Shares the first row's place; Fill shows it only when there are no scores, and that row
        // is then hidden.
        view.emptyText.rectTransform.Row(RowsTop, RowHeight, Theme.SpaceL, Theme.SpaceL);
        card.gameObject.SetActive(false);
        return view;
    }

    static LeaderboardRow Row(RectTransform card, string name, float top)
    {
        // The row is wider than the text column by SpaceS on each side, so the highlight extends
        // past the text; the cells' own SpaceS inset brings the text back to the SpaceL margin.
        var root = UiKit.Node(card, name).Row(top, RowHeight, Theme.SpaceL - Theme.SpaceS, Theme.SpaceL - Theme.SpaceS);
        var row = new LeaderboardRow { root = root.gameObject, highlight = UiKit.Panel(root, "Highlight", Theme.AccentSoft) };
        row.highlight.rectTransform.Stretch();
        row.rankText = Cell(root, "Rank", TextAnchor.MiddleLeft, FontStyle.Bold, Theme.SpaceS, 72);
        row.scoreText = Cell(root, "Score", TextAnchor.MiddleRight, FontStyle.Bold, 72, 80);
        // Starts 8 units after the score cell, which ends at 72 + 80 = 152, and runs to the row's
        // end.
        row.dateText = Cell(root, "Date", TextAnchor.MiddleRight, FontStyle.Normal, 160, 0);
        row.dateText.color = Theme.TextSecondary;
        // Replaces the zero right offset that Cell sets for width 0, to keep the date off the
        // highlight's edge.
        row.dateText.rectTransform.offsetMax = new Vector2(-Theme.SpaceS, 0);
        return row;
    }

    /// <summary>A cell from <paramref name="left"/> units in, <paramref name="width"/> wide (0: to the row's end).</summary>
    static Text Cell(RectTransform row, string name, TextAnchor alignment, FontStyle style, float left, float width)
    {
        var cell = UiKit.Label(row, name, "", Theme.BodySize, Theme.TextPrimary, alignment, style);
        cell.rectTransform.anchorMin = Vector2.zero;
        // With width 0 the right anchor moves to the row's right edge, so the right offset is
        // measured from there; otherwise both edges are measured from the left.
        cell.rectTransform.anchorMax = new Vector2(width == 0 ? 1 : 0, 1);
        cell.rectTransform.offsetMin = new Vector2(left, 0);
        cell.rectTransform.offsetMax = new Vector2(width == 0 ? 0 : left + width, 0);
        return cell;
    }

    static Text Caption(RectTransform card, string name, string text, TextAnchor alignment) =>
        UiKit.Label(card, name, text, Theme.CaptionSize, Theme.TextSecondary, alignment);

    /// <summary>
    /// Shrinks long text down to caption size to fit the width its caller gives it.
    /// </summary>
    static Text Value(RectTransform card, string name, TextAnchor alignment) =>
        UiKit.Label(card, name, "", Theme.HeadingSize + 8, Theme.Accent, alignment, FontStyle.Bold).ShrinkToFit(Theme.CaptionSize);
}
