using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;

namespace Trainer.Content;

/// <summary>
/// The screen opened instead of the fact screen when the chosen game's case volume is neither built in nor on
/// disk. This build fetches no cases: the volumes are built on this computer, so the screen names the missing
/// case and how to build it, and leads back to the games.
/// </summary>
public sealed class VolumeDownloader : MonoBehaviour
{
    public bool isDownloading;
    public bool isDownloaded;
    public bool isHost;
    public Text? amountText;
    public string volume_name = "";
    public GameObject? backButton;
    public GameObject? continueButton;

    DataRepository? repository;

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        var game = repository?.SelectedUsGame;
        volume_name = game?.ctDataPrefab?.volumeFileName ?? "";
        isHost = repository?.isInstructorMode ?? false;
        if (amountText != null) amountText.text = MissingText(game?.gameObject.name, volume_name);
    }

    /// <summary>What the user reads: which case's data is missing and how to get it.</summary>
    public static string MissingText(string? gameName, string volumeName)
    {
        string file = string.IsNullOrEmpty(volumeName) ? "its volume file" : $"its volume file \"{volumeName}.bytes\"";
        string game = string.IsNullOrEmpty(gameName) ? "this game" : $"\"{gameName}\"";
        return $"The patient data of {game} ({file}) is missing on this computer. Downloading cases is not available in " +
               "this build: the trainer builds its patients itself.\n\nRebuild them with  bash scripts/setup.sh  (about a " +
               "minute), then start the trainer again.";
    }

    void Update()
    {
        if (!isDownloading && Input.GetKeyDown(KeyCode.Escape))
        {
            SceneManager.LoadScene(SceneNames.GameSelector);
            return;
        }
        if (isDownloaded) SceneManager.LoadScene(SceneNames.FactScreen);
    }

    public void ReturnToGameSelector() => Invoke(nameof(DoReturnToGameSelector), GlobalSettings.ButtonPressDelay);

    public void DoReturnToGameSelector()
    {
        if (repository != null && repository.isSpectatorMode) SceneManager.LoadScene(SceneNames.Lobby);
        else if (isHost) SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        else SceneManager.LoadScene(SceneNames.GameSelector);
    }
}
