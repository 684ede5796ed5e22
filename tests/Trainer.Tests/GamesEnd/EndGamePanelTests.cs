/*
 * Checks what the end-of-game panel offers after a win or a loss: the next game, another try, the
 * challenge, the rating prompt and the animated score. The constructor builds a repository with
 * three unlocked games and selects the first; Show then writes a result into that game and
 * switches on a freshly wired panel. Saved preferences and the challenge flag must be set before
 * Show, because the panel is activated inside it. Timed effects are reached by stepping the
 * headless host, whose frame is a sixtieth of a second.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.End;

namespace Trainer.Tests.GamesEnd;

public class EndGamePanelTests : IDisposable
{
    /// <summary>A game whose score the test sets.</summary>
    sealed class ScoredGame : UsGame
    {
        public float score;
        public override float Score => score;
        public override void InitGame() { }
        public override void InitUI() { }
        public override void InitTutorial() { }
        public override void EndGame() { }
    }

    /// <summary>
    /// Created by a field initializer, so the host exists before the constructor body makes its
    /// first game object. xUnit builds a new instance per test case, which gives every case its own
    /// host.
    /// </summary>
    readonly Host host = Host.CreateHeadless();
    readonly DataRepository repository;
    readonly ScoredGame[] games;
    EndGamePanel? panel;

    public EndGamePanelTests()
    {
        repository = new GameObject("Data Repository").AddComponent<DataRepository>();
        var module = new GameObject("Abdominal").AddComponent<UsModule>();
        games = Enumerable.Range(1, 3).Select(i =>
        {
            var go = new GameObject("Game " + i);
            go.SetActive(false);
            var game = go.AddComponent<ScoredGame>();
            game.id = "g" + i;
            return game;
        }).ToArray();
        // The fixture never sets usModule on a game itself, so the games must be in the module,
        // and the module in the repository, before AssignModules runs.
        module.usGames = games;
        repository.usModules = new[] { module };
        repository.AssignModules();
        // With all three games unlocked, saved progress alone decides which one can be offered
        // next.
        foreach (var game in games) game.IsUnlocked = true;
        repository.SelectedUsGame = games[0];
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes the result into the selected game, then wires the panel on an inactive object and
    /// activates it last, so that its references and target score are in place when it first runs.
    /// </summary>
    EndGamePanel Show(UsGameStatus status, float score, float targetScore = 100)
    {
        games[0].usGameStatus = status;
        games[0].score = score;
        var go = new GameObject("End Game Panel", typeof(RectTransform));
        go.SetActive(false);
        panel = go.AddComponent<EndGamePanel>();
        panel.successRatio = new GameObject("Success Ratio", typeof(RectTransform)).AddComponent<Text>();
        panel.nextGameButton = Hidden<Button>("Next");
        panel.tryAgainButton = Hidden<Button>("Try Again");
        panel.challengeButton = Hidden<Button>("Challenge");
        panel.rateUsDialog = new GameObject("Rate Us");
        panel.rateUsDialog.SetActive(false);
        panel.targetScore = targetScore;
        go.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Returns the component on an inactive object, so a later check that a button is active proves
    /// that the panel switched it on.
    /// </summary>
    static T Hidden<T>(string name) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Image>();
        var component = go.AddComponent<T>();
        go.SetActive(false);
        return component;
    }

    [Fact]
    public void Won_OffersTheNextOpenIncompleteGameAndItsModule()
    {
        var shown = Show(UsGameStatus.Won, 1);
        Assert.Same(games[1], shown.nextGame);
        Assert.True(shown.nextGameButton!.gameObject.activeSelf);
        Assert.False(shown.tryAgainButton!.gameObject.activeSelf);
        Assert.Same(games[1].usModule, repository.selectedUsModule);
    }

    /// <summary>
    /// Progress of exactly 1 and of 1.3 both count as complete, which leaves no game to offer.
    /// Showing the prompt also stores the request flag as 1.
    /// </summary>
    [Fact]
    public void Won_WithEveryOtherGameComplete_ShowsNoNextGameButButTheRatingPromptAfterFiveStarts()
    {
        PlayerPrefs.SetFloat(UsGame.ProgressKeyPrefix + "g2", 1);
        PlayerPrefs.SetFloat(UsGame.ProgressKeyPrefix + "g3", 1.3f);
        PlayerPrefs.SetInt(SettingsKeys.StartedGameCount, 5);
        var shown = Show(UsGameStatus.Won, 1);
        Assert.Null(shown.nextGame);
        Assert.False(shown.nextGameButton!.gameObject.activeSelf);
        Assert.True(shown.rateUsDialog!.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsKeys.ReviewRequested));
    }

    /// <summary>
    /// Four starts are too few and five are enough; at nine starts the stored flag still suppresses
    /// the prompt.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(9, 1, false)]
    public void RatingPrompt_ShowsOnceAfterMoreThanFourStarts(int started, int alreadyRequested, bool expected)
    {
        PlayerPrefs.SetInt(SettingsKeys.StartedGameCount, started);
        PlayerPrefs.SetInt(SettingsKeys.ReviewRequested, alreadyRequested);
        var shown = Show(UsGameStatus.Won, 1);
        Assert.Equal(expected, shown.rateUsDialog!.activeSelf);
    }

    [Fact]
    public void Lost_OffersTryAgain_AndAHighScoreTheChallengeOneSecondLater()
    {
        var shown = Show(UsGameStatus.Lost, 1.3f);
        Assert.True(shown.tryAgainButton!.gameObject.activeSelf);
        Assert.False(shown.nextGameButton!.gameObject.activeSelf);
        // 55 frames are about 0.92 seconds and the ten after them bring it to about 1.08, so the
        // two checks enclose the one-second delay.
        host.Step(55);
        Assert.False(shown.challengeButton!.gameObject.activeSelf);
        host.Step(10);
        Assert.True(shown.challengeButton.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1.1f, false)]
    [InlineData(1.3f, true)]
    public void ChallengeButton_NeedsAScoreAbove1Point2(float score, bool expected)
    {
        var shown = Show(UsGameStatus.Won, score);
        // 70 frames pass the one-second delay, so a button still hidden at 1.1 is hidden because
        // of the score and not the wait.
        host.Step(70);
        Assert.Equal(expected, shown.challengeButton!.gameObject.activeSelf);
    }

    /// <summary>
    /// One frame closes 5/60 of the gap to the target: 100 * 0.0833 is 8.33, shown as 8 while the
    /// score field keeps the fraction.
    /// </summary>
    [Fact]
    public void ScoreAnimation_Shows8AfterTheFirstFrameTowards100()
    {
        var shown = Show(UsGameStatus.Won, 1);
        host.Step();
        Assert.Equal("8/100", shown.successRatio!.text);
        Assert.Equal(100 * Mathf.Clamp(5 * Time.deltaTime, 0, 1), shown.score, 3);
    }

    /// <summary>
    /// The game's score is 0 here, so the 250 comes from the target score; 300 frames, five
    /// seconds, let the count arrive.
    /// </summary>
    [Fact]
    public void ChallengeMode_ShowsTheBareScore()
    {
        games[0].challengeMode = true;
        var shown = Show(UsGameStatus.Lost, 0, targetScore: 250);
        host.Step(300);
        Assert.Equal("250", shown.successRatio!.text);
    }

    /// <summary>
    /// Selection changes at once, but the scene does not: it is still another one after 5 frames
    /// and is the fact screen after 15, a quarter of a second. The scene has to be registered
    /// before it can be opened.
    /// </summary>
    [Fact]
    public void NextGame_SelectsItAndOpensTheFactScreenAfterTheDelay()
    {
        SceneManager.RegisterScene(SceneNames.FactScreen, () => new GameObject("Fact"));
        var shown = Show(UsGameStatus.Won, 1);
        shown.LaunchNextGame();
        Assert.Same(games[1], repository.SelectedUsGame);
        host.Step(5);
        Assert.NotEqual(SceneNames.FactScreen, SceneManager.GetActiveScene().name);
        host.Step(10);
        Assert.Equal(SceneNames.FactScreen, SceneManager.GetActiveScene().name);
    }
}
