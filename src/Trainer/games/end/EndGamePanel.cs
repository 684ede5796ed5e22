using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Games.End;

/// <summary>
/// The panel shown on the simulator screen when a game ends: the outcome message, the score counting up,
/// and the way on (next open game after a win, try again after a loss, a challenge after a high score, a
/// rating prompt once enough games were played).
/// </summary>
public sealed class EndGamePanel : MonoBehaviour
{
    public const string ReviewRequestedKey = "is_review_requested";
    public const string StartedGameCountKey = "started_game_count";
    /// <summary>Games started before the rating prompt may show (it shows above this count).</summary>
    public const int GamesBeforeRatingPrompt = 4;
    /// <summary>A score above this earns the challenge button.</summary>
    public const float ChallengeScoreThreshold = 1.2f;
    public const float ChallengeButtonDelaySeconds = 1f;

    public float score;
    public float targetScore;
    public float scoreAnimationSpeed = 5;
    public Text? successRatio;
    public Text? accuracyText;
    public Text? rankText;
    public Text? totalScoreText;
    public Text? message;
    public Image? gameImage;
    public bool challengeMode;
    public Button? nextGameButton;
    public Button? tryAgainButton;
    public Button? challengeButton;
    public UsGame? nextGame;
    public GameObject? rateUsDialog;
    /// <summary>The challenge's leaderboard card, shown for games with a leaderboard id.</summary>
    public EndGameLeaderboard? leaderboard;

    bool isSetUp;

    void OnEnable()
    {
        if (!isSetUp) SetUp();
    }

    void SetUp()
    {
        isSetUp = true;
        var repository = FindObjectOfType<DataRepository>();
        // The running game carries the outcome; the catalogue's selection stands in when none runs here.
        var game = FindObjectOfType<UsGame>() ?? repository?.SelectedUsGame;
        if (game == null) return;
        if (!GamePictureView.Show(gameImage, game)) GamePictureView.Show(gameImage, repository?.SelectedUsGame);
        challengeMode = game.challengeMode;
        if (challengeMode && !string.IsNullOrEmpty(game.leaderboardId)) leaderboard?.Show(game.leaderboardId);
        if (game.usGameStatus == UsGameStatus.Won)
        {
            nextGame = repository?.FindIncompleteGameNext(game);
            if (nextGame != null && repository != null)
            {
                repository.selectedUsModule = nextGame.usModule;
                nextGameButton?.gameObject.SetActive(true);
            }
            if (PlayerPrefs.GetInt(ReviewRequestedKey, 0) == 0 && PlayerPrefs.GetInt(StartedGameCountKey, 0) > GamesBeforeRatingPrompt)
            {
                rateUsDialog?.SetActive(true);
                PlayerPrefs.SetInt(ReviewRequestedKey, 1);
            }
        }
        else
        {
            tryAgainButton?.gameObject.SetActive(true);
        }
        if (game.Score > ChallengeScoreThreshold) Invoke(nameof(DoEnableChallengeButton), ChallengeButtonDelaySeconds);
    }

    public void DoEnableChallengeButton() => challengeButton?.gameObject.SetActive(true);

    void Update()
    {
        score += (targetScore - score) * Mathf.Clamp(scoreAnimationSpeed * Time.deltaTime, 0, 1);
        if (successRatio != null) successRatio.text = ScoreText(score, challengeMode);
    }

    /// <summary>The score rounded (halves to even), with "/100" unless the game is a challenge.</summary>
    public static string ScoreText(float score, bool challengeMode) =>
        Mathf.RoundToInt(score) + (challengeMode ? "" : "/100");

    public void SetScore(int value) => targetScore = value;

    public void SetText(string text)
    {
        if (message != null) message.text = text;
    }

    public void SetRank(int rank)
    {
        if (rankText != null) rankText.text = GameText.AddOrdinal(rank);
    }

    public void SetTotalScore(float total)
    {
        if (totalScoreText != null) totalScoreText.text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void HideScore()
    {
        successRatio?.gameObject.SetActive(false);
        accuracyText?.gameObject.SetActive(false);
    }

    public void LaunchNextGame()
    {
        var repository = FindObjectOfType<DataRepository>();
        if (repository == null || nextGame == null) return;
        repository.SelectedUsGame = nextGame;
        var ctData = nextGame.ctDataPrefab;
        bool ready = ctData == null || ctData.volumeDataIsEmbedded || ctData.IsVolumeDataOnDisk(Application.persistentDataPath);
        Invoke(ready ? nameof(DoLaunchNextGame) : nameof(LoadVolumeDownloader), GlobalSettings.ButtonPressDelay);
    }

    public void DoLaunchNextGame() => SceneManager.LoadScene(SceneNames.FactScreen);

    public void LoadVolumeDownloader() => SceneManager.LoadScene(SceneNames.VolumeDownloader);

    public void LaunchCurrentGameAgain() => Invoke(nameof(DoLaunchCurrentGameAgain), GlobalSettings.ButtonPressDelay);

    public void DoLaunchCurrentGameAgain() => SceneManager.LoadScene(SceneNames.FactScreen);
}
