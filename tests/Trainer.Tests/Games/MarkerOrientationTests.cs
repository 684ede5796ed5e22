/*
 * Checks which way round the sonogram opens. A game's flip flag and its marker orientation act as
 * an exclusive or: either one alone mirrors the image, both together cancel out. The first test
 * reads the outcome from a running simulator, the second applies UsGame.StartsMirrored to the
 * games loaded from the catalogue.
 */
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Games;

public class MarkerOrientationTests
{
    [Theory]
    [InlineData(false, MarkerOrientation.PointOfCare, false)]
    [InlineData(false, MarkerOrientation.Cardiology, true)]
    [InlineData(true, MarkerOrientation.PointOfCare, true)]
    [InlineData(true, MarkerOrientation.Cardiology, false)]
    public void Simulator_OpensTheSonogramMirrored_WhenTheMarkerBelongsOnTheRight(bool flip, MarkerOrientation orientation, bool mirrored)
    {
        using var host = Host.CreateHeadless();
        var game = TestPatient.CreateGame();
        game.flipSonogramHorizontal = flip;
        game.markerOrientation = orientation;
        var rig = SimulatorRig.Build(game);
        // The mirror state is read only after two frames, once the rig has started with the game's
        // settings.
        host.Step(2);

        Assert.Equal(mirrored, rig.simulator.isMirrored);
    }

    [Fact]
    public void Catalogue_EchocardiographyGamesShowTheMarkerOnTheRight_TheOthersOnTheLeft()
    {
        using var host = Host.CreateHeadless();
        var repository = new GameObject("Repository").AddComponent<DataRepository>();
        var root = TorsoCase.GeneratedFolder;
        CatalogueLoader.Load(Path.Combine(root, "..", "catalogue.json"), root, repository);

        var games = repository.GetAllUsGames().ToList();
        var cardiac = games.Where(g => g.id.StartsWith("cardiac-", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this count a changed id prefix would
        // leave the cardiac check with nothing to test.
        Assert.True(cardiac.Count >= 2, "the echocardiography games");
        Assert.All(cardiac, g => Assert.True(UsGame.StartsMirrored(g.flipSonogramHorizontal, g.markerOrientation), g.id));
        Assert.All(games.Except(cardiac), g => Assert.False(UsGame.StartsMirrored(g.flipSonogramHorizontal, g.markerOrientation), g.id));
    }
}
