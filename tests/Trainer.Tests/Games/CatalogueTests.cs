/*
 * Covers the catalogue of games and modules: stored scores and unlocks, the choice of the next
 * game, and small text and layer helpers. Games are bare components whose stored values hang on
 * their id, so a test can prepare progress by writing the preference key directly. Each test gets
 * a host on its own configuration folder, and one replaces that host to prove that values reach
 * the disk. The last two tests build real simulator games from the test patient.
 */
using Engine;
using Trainer.Games;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Games;

public class CatalogueTests : IDisposable
{
    private readonly string configDir = Path.Combine(Path.GetTempPath(), "catalogue-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Not readonly, because one test disposes it and opens a second host on the same folder.
    /// Dispose then closes whichever host is current.
    /// </summary>
    private Host host;

    public CatalogueTests() => host = Host.CreateHeadless(configDir: configDir);

    /// <summary>
    /// The host is closed before its folder is deleted, so it no longer uses the files there.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(configDir)) Directory.Delete(configDir, true);
    }

    private static TestGame Game(string id)
    {
        var game = new GameObject(id).AddComponent<TestGame>();
        // The id is part of the preference keys, so it must be set before progress or unlock state
        // is read or written.
        game.id = id;
        return game;
    }

    private static UsModule Module(string name, params TestGame[] games)
    {
        var module = new GameObject(name).AddComponent<UsModule>();
        module.usGames = games;
        return module;
    }

    private static DataRepository Repository(params UsModule[] modules)
    {
        var repository = new GameObject("Data Repository").AddComponent<DataRepository>();
        repository.usModules = modules;
        // Links each game back to its module, so it has to run after usModules is filled.
        repository.AssignModules();
        return repository;
    }

    /// <summary>
    /// Each score is capped before the mean is taken: 1, 0.5 and 1.4 give 2.5 / 3, about 0.833,
    /// where the uncapped mean would be about 0.967. Unplayed games count in full, so 0.2, 0, 0.4
    /// and 1 give 1.6 / 4 = 0.4, and a module without games gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f)]
    [InlineData(new[] { 0f }, 0f)]
    [InlineData(new[] { 0.25f }, 0.25f)]
    [InlineData(new[] { 1f, 0.5f, 1.4f }, (1f + 0.5f + 1f) / 3f)]
    [InlineData(new[] { 2f, 3f }, 1f)]
    [InlineData(new[] { 0.2f, 0f, 0.4f, 1f }, 0.4f)]
    public void CompletionAmount_Module_MeanOfGameScoresCappedAtOne(float[] scores, float expected)
    {
        var games = scores.Select((score, i) => Game("g" + i)).ToArray();
        // Zero scores are not written, so these games also test that a missing key counts as 0.
        for (var i = 0; i < scores.Length; i++)
            if (scores[i] > 0f) PlayerPrefs.SetFloat("game_progress$g" + i, scores[i]);

        Assert.Equal(expected, Module("M", games).CompletionAmount, 5);
    }

    /// <summary>
    /// The picture lives on a separate component of the same object, and the property reads and
    /// writes through to it. Clearing it must make the property null again.
    /// </summary>
    [Fact]
    public void GameImage_SetAndRead_KeptOnTheGamesPicture()
    {
        var game = Game("pictured");
        Assert.Null(game.gameImage);
        var sprite = Sprite.Create(new Texture2D(4, 2), new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));

        game.gameImage = sprite;

        Assert.Same(sprite, game.gameImage);
        Assert.Same(sprite, game.GetComponent<Trainer.Case.GamePicture>()!.sprite);
        game.gameImage = null;
        Assert.Null(game.gameImage);
    }

    /// <summary>
    /// Setting null on a game without a picture must not create an empty picture component.
    /// </summary>
    [Fact]
    public void GameImage_NoneSetToNone_AddsNoPicture()
    {
        var game = Game("plain");

        game.gameImage = null;

        Assert.Null(game.GetComponent<Trainer.Case.GamePicture>());
    }

    /// <summary>
    /// A lower score leaves the stored one alone: 0.6 after 0.8 keeps 0.8. A score above 1 is
    /// stored as it is, since the cap belongs to the module's mean.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.6f, 0.8f)]
    [InlineData(0.8f, 0.9f, 0.9f)]
    [InlineData(0f, 1.3f, 1.3f)]
    public void SaveProgress_OnlyEverRaises(float stored, float score, float expected)
    {
        var game = Game("g");
        PlayerPrefs.SetFloat("game_progress$g", stored);
        game.score = score;

        game.SaveProgress();

        Assert.Equal(expected, game.CompletionAmount);
    }

    [Fact]
    public void ProgressAndUnlock_SurviveANewHostOnTheSameConfigFolder()
    {
        var game = Game("kept");
        game.score = 0.75f;
        game.SaveProgress();
        game.IsUnlocked = true;
        // Preferences are written out and the first host is closed before the second opens, so the
        // values below can only come from the folder.
        PlayerPrefs.Save();
        host.Dispose();

        host = Host.CreateHeadless(configDir: configDir);
        // A new object with the same id finds the old progress, which shows that the id and not
        // the object is the link.
        var again = Game("kept");

        Assert.Equal(0.75f, again.CompletionAmount);
        Assert.True(again.IsUnlocked);
    }

    [Fact]
    public void IsUnlocked_WritesOneOrZero()
    {
        var game = Game("u");
        // A game with no stored value is locked.
        Assert.False(game.IsUnlocked);

        game.IsUnlocked = true;
        Assert.Equal(1, PlayerPrefs.GetInt("game_is_unlocked$u"));
        game.IsUnlocked = false;
        Assert.Equal(0, PlayerPrefs.GetInt("game_is_unlocked$u"));
    }

    /// <summary>
    /// The next game is looked for within the same module: the last one in A gives null although B
    /// follows. A game that is in no module gives null too.
    /// </summary>
    [Fact]
    public void GetNextGameInModule_SecondOfTwoAndLastOfModule()
    {
        var first = Game("1");
        var second = Game("2");
        var third = Game("3");
        var repository = Repository(Module("A", first, second), Module("B", third));

        Assert.Same(second, repository.GetNextGameInModule(first));
        Assert.Null(repository.GetNextGameInModule(second));
        Assert.Null(repository.GetNextGameInModule(third));
        Assert.Null(repository.GetNextGameInModule(Game("elsewhere")));
        Assert.Same(repository.usModules[0], first.usModule);
    }

    /// <summary>
    /// Two different objects share one id, and the search compares ids. The first match ends module
    /// A without a successor, so the walk goes on to B, where the second match is followed by
    /// another game.
    /// </summary>
    [Fact]
    public void GetNextGameInModule_MatchAtModuleEndDoesNotStopTheWalk()
    {
        var shared = Game("shared");
        var sharedAgain = Game("shared");
        var follower = Game("follower");
        var repository = Repository(Module("A", shared), Module("B", sharedAgain, follower));

        Assert.Same(follower, repository.GetNextGameInModule(shared));
    }

    /// <summary>
    /// All three games are open and unplayed, so only position decides: after c the search wraps to
    /// a, and after b it simply goes on to c.
    /// </summary>
    [Fact]
    public void FindIncompleteGameNext_LastGameWrapsToTheFirst()
    {
        var games = new[] { Game("a"), Game("b"), Game("c") };
        foreach (var game in games) game.IsUnlocked = true;
        var repository = Repository(Module("M", games));

        Assert.Same(games[0], repository.FindIncompleteGameNext(games[2]));
        Assert.Same(games[2], repository.FindIncompleteGameNext(games[1]));
    }

    /// <summary>
    /// Each game is ruled out for its own reason: b is complete, c was never unlocked, and a is the
    /// current game, which is not offered again. The second repository adds that a null current
    /// game with only a locked one listed also gives null.
    /// </summary>
    [Fact]
    public void FindIncompleteGameNext_OthersCompleteOrClosed_Null()
    {
        var games = new[] { Game("a"), Game("b"), Game("c") };
        games[1].IsUnlocked = true;
        PlayerPrefs.SetFloat("game_progress$b", 1f);
        games[0].IsUnlocked = true;
        var repository = Repository(Module("M", games));

        Assert.Null(repository.FindIncompleteGameNext(games[0]));
        Assert.Null(Repository(Module("One", Game("solo"))).FindIncompleteGameNext(null));
    }

    /// <summary>
    /// The result is b although a is open and incomplete as well, so an unknown game is treated as
    /// if it stood at index 0.
    /// </summary>
    [Fact]
    public void FindIncompleteGameNext_GameNotInTheList_StartsAtIndexOne()
    {
        var games = new[] { Game("a"), Game("b"), Game("c") };
        foreach (var game in games) game.IsUnlocked = true;
        var repository = Repository(Module("M", games));

        Assert.Same(games[1], repository.FindIncompleteGameNext(Game("stranger")));
    }

    [Fact]
    public void GetAllUsGames_ModuleByModuleWithoutInstructorGames()
    {
        var a = Game("a");
        var b = Game("b");
        var c = Game("c");
        var repository = Repository(Module("A", a, b), Module("B", c));
        // Instructor games are kept in their own list and must not appear in the result. The order
        // is that of the modules, then of the games within each.
        repository.instructionalGames = [Game("lesson")];

        Assert.Equal(new[] { a, b, c }, repository.GetAllUsGames());
    }

    /// <summary>
    /// Zero and negative numbers get no suffix. Numbers ending in 11, 12 or 13 take "th" despite
    /// their last digit, so 111 becomes 111th while 101 becomes 101st.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    public void AddOrdinal_EnglishSuffix(int num, string expected)
    {
        Assert.Equal(expected, GameText.AddOrdinal(num));
    }

    [Fact]
    public void SetLayerRecursively_InactiveDescendantsToo()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new GameObject("Grandchild");
        grandchild.transform.SetParent(child.transform, false);
        // The inactive grandchild would be missed by a walk that visits only active objects.
        grandchild.SetActive(false);

        GameObjects.SetLayerRecursively(root, 9);

        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(9, o.layer));
    }

    [Fact]
    public void Start_CountsGameStarts()
    {
        // Starting from 4 shows that the counter is raised by one and not simply set to 1.
        PlayerPrefs.SetInt("started_game_count", 4);
        var rig = Trainer.Simulation.SimulatorRig.Build(TestPatient.CreateGame());
        host.Step(2);

        Assert.Equal(5, PlayerPrefs.GetInt("started_game_count"));
        Assert.NotNull(rig.game!.tissues);
    }

    [Fact]
    public void InstantiateCtData_Dog_LoadsCanineCaseAtDogPoses()
    {
        var game = TestPatient.CreateGame();
        var dogCase = new GameObject("Dog Case").AddComponent<Trainer.Case.CtData>();
        // The dog case borrows the game's own tissues as its prefab, which is why the copy's name
        // is expected to start with "Tissues". The skin is a separate object, so its name proves
        // that the dog case was used.
        dogCase.tissuesPrefab = game.TissuesReference!.gameObject;
        dogCase.bodySurfacePrefab = new GameObject("Dog Skin");
        game.CTDataPrefabDog = dogCase;
        game.isDog = true;
        var skinPose = new GameObject("Dog Skin Pose").transform;
        // The two poses differ, so swapping skin and tissues would show in the positions below.
        skinPose.position = new Vector3(1f, 2f, 3f);
        game.SkinReferenceDog = skinPose;
        var tissuesPose = new GameObject("Dog Tissues Pose").transform;
        tissuesPose.position = new Vector3(0f, 5f, 0f);
        game.TissuesReferenceDog = tissuesPose;

        // The dog fields must all be set before this call, because the case is loaded while the
        // copy is made.
        var copy = Trainer.Simulation.SimulatorRig.InstantiateGame(game, null);

        Assert.Equal("Dog Skin(Clone)", copy.bodySurface!.name);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.bodySurface.transform.position);
        Assert.Equal(new Vector3(0f, 5f, 0f), copy.tissues!.transform.position);
        Assert.StartsWith("Tissues", copy.tissues.name);
        Assert.Equal(Trainer.Simulation.TrainerLayers.Visualizer, copy.tissues.layer);
    }
}
