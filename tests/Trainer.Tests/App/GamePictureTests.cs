/*
 * Compares the pictures on the game cards and the fact screen with the sprite held by the game's
 * GamePicture component. The tests choose a module or game in the DataRepository, load the scene,
 * step three frames and then find the objects by their path in the hierarchy. One test goes
 * further and reads the backend's last draw list, to see the rectangle that was really drawn.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Tests.App;

/// <summary>The catalogue's rendered game pictures on the game cards and the fact screen, placeholders for the rest.</summary>
public class GamePictureTests : IDisposable
{
    readonly TrainerHarness trainer;

    public GamePictureTests()
    {
        // Installed before the harness starts, so that the repository is filled from the test
        // catalogue.
        TestCatalogue.Install();
        trainer = new TrainerHarness();
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    static DataRepository Repository => Engine.Object.FindObjectOfType<DataRepository>()!;

    /// <summary>
    /// Works for a game that has a GamePicture; for one without it the lookup fails with a null
    /// reference.
    /// </summary>
    static Sprite PictureOf(string gameId) =>
        Repository.usModules.SelectMany(m => m.usGames).Single(g => g.id == gameId).GetComponent<GamePicture>()!.sprite!;

    /// <summary>
    /// The module is chosen before the scene loads, because it decides which cards are on the
    /// pages.
    /// </summary>
    void OpenGameSelector()
    {
        Repository.selectedUsModule = Repository.usModules.Single(m => m.name == "Abdominal");
        SceneManager.LoadScene(SceneNames.GameSelector);
        trainer.Step(3);
    }

    [Theory]
    [InlineData("Game Abdominal Game 1", true)]
    [InlineData("Game Abdominal Game 2", false)]
    public void GameCard_ShowsThePictureOrThePlaceholder(string card, bool pictured)
    {
        OpenGameSelector();
        var frame = TrainerHarness.Find($"Game Selector/Pages/Page 1/{card}/Picture Frame").transform;
        var image = frame.Find("Game Image")!.GetComponent<Image>()!;
        Assert.Equal(pictured, image.enabled);
        // PictureOf is evaluated for the pictured card alone, as the other game has no sprite to
        // fetch.
        Assert.Equal(pictured ? PictureOf(TestCatalogue.PicturedGameId) : null, image.sprite);
        Assert.True(image.preserveAspect);
        // Picture and placeholder exclude each other: exactly one of the two shows.
        Assert.Equal(!pictured, frame.Find(GamePictureView.PlaceholderName)!.gameObject.activeSelf);
    }

    [Fact]
    public void GameCard_PictureKeepsItsAspectInsideTheFrame()
    {
        OpenGameSelector();
        var image = TrainerHarness.Find("Game Selector/Pages/Page 1/Game Abdominal Game 1/" + GameSelectorScreen.PicturePath).GetComponent<Image>()!;
        // This is the full area of the Image; the aspect fit shows up in the draw command alone.
        var frame = image.rectTransform.GetScreenRect();
        var texture = PictureOf(TestCatalogue.PicturedGameId).texture;
        var backend = (HeadlessRenderBackend)EngineContext.Current.renderBackend!;
        // Single also proves that the texture is drawn exactly once on the screen.
        var drawn = backend.lastUiDrawList!.commands.Single(c => c.texture == texture).rect;
        // A 64 × 32 picture in the frame's 484 × 218 inside: as tall as the frame, twice as wide, centred.
        Assert.Equal((484f, 218f), (frame.width, frame.height));
        // Filling the width would need a height of 484 / 2 = 242, more than 218, so the height
        // limits: 218 × 2 = 436, leaving 24 free on either side.
        Assert.Equal(218f, drawn.height, 2);
        Assert.Equal(436f, drawn.width, 2);
        Assert.Equal(frame.center.x, drawn.center.x, 2);
        Assert.Equal(frame.center.y, drawn.center.y, 2);
    }

    [Fact]
    public void FactScreen_ShowsTheSelectedGamesPicture()
    {
        Repository.SelectedUsGame = Repository.usModules.SelectMany(m => m.usGames).Single(g => g.id == TestCatalogue.PicturedGameId);
        SceneManager.LoadScene(SceneNames.FactScreen);
        trainer.Step(3);
        var image = TrainerHarness.Find("Fact Screen/Picture Frame/Game Image").GetComponent<Image>()!;
        Assert.True(image.enabled);
        Assert.Same(PictureOf(TestCatalogue.PicturedGameId), image.sprite);
        Assert.False(TrainerHarness.Find("Fact Screen/Picture Frame").transform.Find(GamePictureView.PlaceholderName)!.gameObject.activeSelf);
    }
}
