/*
 * Stores results with GameHistory in the harness's data directory, opens the fact screen for one
 * game and checks the plot's values, texts and pixels. Open is the common route to the view, and
 * results have to be appended before it because it loads the scene and runs its first frames.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.History;

namespace Trainer.Tests.App;

/// <summary>The fact screen's plot of the learner's earlier scores of the chosen game.</summary>
public class FactScreenHistoryTests : IDisposable
{
    /// <summary>
    /// Follows the object names in the scene's hierarchy, so renaming one of them breaks the
    /// lookup.
    /// </summary>
    const string ViewPath = "Fact Screen/Text Column/Score History";
    readonly TrainerHarness trainer;

    public FactScreenHistoryTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    /// <summary>
    /// The game is selected before the scene loads, and three frames then let the view fill itself
    /// and get its size. Single throws when the id is missing or occurs twice.
    /// </summary>
    ScoreHistoryView Open(string gameId)
    {
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        repository.SelectedUsGame = repository.GetAllUsGames().Single(g => g.id == gameId);
        SceneManager.LoadScene(SceneNames.FactScreen);
        trainer.Step(3);
        return TrainerHarness.Find(ViewPath).GetComponent<ScoreHistoryView>()!;
    }

    [Fact]
    public void GameWithAHistory_PlotsItsOwnResults()
    {
        var day = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        GameHistory.Append(trainer.dataDir, new GameResult("game-1", day, 0.25f, []));
        // Dated between the two results of game-1, so a missing filter would put 90 in the middle
        // of the values.
        GameHistory.Append(trainer.dataDir, new GameResult("game-2", day.AddDays(1), 0.9f, []));
        GameHistory.Append(trainer.dataDir, new GameResult("game-1", day.AddDays(2), 0.75f, []));

        var view = Open("game-1");

        // Scores are stored as fractions and plotted as percentages: 0.25 becomes 25.
        Assert.Equal([25f, 75f], view.plot!.values);
        Assert.False(view.emptyText!.gameObject.activeSelf);
        Assert.True(view.plotImage!.gameObject.activeInHierarchy);
        Assert.Equal("100 %", view.axisTopText!.text);
        var texture = Assert.IsType<Texture2D>(view.plotImage.texture);
        var area = view.plotImage.rectTransform.GetScreenRect();
        // One texture pixel per screen pixel, so the plot is not drawn stretched.
        Assert.Equal((Mathf.RoundToInt(area.width), Mathf.RoundToInt(area.height)), (texture.width, texture.height));
        // The latest result's dot is drawn where its point maps, the first one's in the line colour, the corner left clear.
        Assert.Equal((Color32)Theme.TextPrimary, PixelAt(texture, view.plot.points[1]));
        Assert.Equal((Color32)Theme.Accent, PixelAt(texture, view.plot.points[0]));
        // Index width - 1 is the last pixel of row 0; alpha 0 means nothing was painted there.
        Assert.Equal(0, texture.GetPixels32()[texture.width - 1].a);
    }

    [Fact]
    public void GameWithoutResults_ShowsTheEmptyState()
    {
        // Another game's result exists, so the empty state must come from filtering by game and
        // not from an empty history.
        GameHistory.Append(trainer.dataDir, new GameResult("game-1", DateTime.UtcNow, 0.5f, []));

        var view = Open("game-2");

        Assert.True(view.plot!.IsEmpty);
        Assert.True(view.emptyText!.gameObject.activeInHierarchy);
        Assert.Equal(ScoreHistoryView.EmptyMessage, view.emptyText.text);
        Assert.False(view.plotImage!.gameObject.activeSelf);
        Assert.False(view.firstDateText!.gameObject.activeSelf);
    }

    /// <summary>
    /// The pixels lie row after row, so the index is row × width + column: row 3, column 5 of a
    /// texture 200 wide is 605.
    /// </summary>
    static Color32 PixelAt(Texture2D texture, Vector2 point) =>
        texture.GetPixels32()[Mathf.RoundToInt(ScorePlotRaster.ToPixel(point.y, texture.height)) * texture.width
            + Mathf.RoundToInt(ScorePlotRaster.ToPixel(point.x, texture.width))];
}
