using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.Content;

/// <summary>
/// The screen opened instead of the fact screen when the chosen game's case volume is neither built in nor on
/// disk: it fetches that volume from the content server into "ctvolumes" (renamed into place only whole and with
/// the case's digest), shows bytes, speed and time left with a cancel, and goes on to the fact screen when the
/// volume is in place. A failed or cancelled download says why and offers to try again. Offline, it says that the
/// volume is not built in.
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
    public GameObject? cancelButton;
    public Image? progressBar;

    /// <summary>
    /// The screen stays at least this long, its bar full once the volume is in place, so a download from a near
    /// server is seen and read rather than flashing by.
    /// </summary>
    public const float MinShownSeconds = 1.5f;

    /// <summary>How long the screen has been shown.</summary>
    public float shownSeconds;

    /// <summary>The downloader of case volumes this screen uses (made when the download starts).</summary>
    public AssetDownloader? downloader;

    DataRepository? repository;
    CtData? ctData;
    string gameTitle = "this game";

    void Start()
    {
        repository = FindObjectOfType<DataRepository>();
        var game = repository?.SelectedUsGame;
        ctData = game?.ctDataPrefab;
        volume_name = ctData?.volumeFileName ?? "";
        isHost = repository?.isInstructorMode ?? false;
        if (game != null) gameTitle = $"\"{game.gameObject.name}\"";
        StartDownload();
    }

    string FileName => volume_name + BundledVolumeInstaller.VolumeExtension;

    /// <summary>Fetches the selected volume (the continue button: "Try again").</summary>
    public void StartDownload()
    {
        if (isDownloading) return;
        var manifest = ContentSource.ManifestAddress(ContentSource.VolumeKind);
        if (manifest == null || ctData == null || volume_name.Length == 0)
        {
            Show(ctData == null || volume_name.Length == 0 ? $"{gameTitle} names no patient data to download."
                : ContentSource.offline ? OfflineText(gameTitle, FileName)
                : $"No content server is set, so the patient data of {gameTitle} (\"{FileName}\") cannot be downloaded.",
                canRetry: false);
            return;
        }
        if (downloader == null)
        {
            var holder = new GameObject("Volume Download");
            holder.transform.SetParent(transform, false);
            holder.SetActive(false);
            downloader = holder.AddComponent<AssetDownloader>();
            downloader.BaseAssetPath = BundledVolumeInstaller.VolumeFolder;
            downloader.DownloadURL = manifest;
            holder.SetActive(true);
        }
        isDownloading = true;
        SetButtons(downloading: true, canRetry: false);
        downloader.StartDownloadingFile(FileName, ctData.md5hash, Progress);
    }

    /// <summary>What an offline run says when a game needs a volume that is not built in.</summary>
    public static string OfflineText(string gameTitle, string fileName) =>
        $"The trainer runs offline (--offline) on its built-in content only, and the patient data of {gameTitle} (\"{fileName}\") " +
        "is not built in. Start the trainer without --offline to download it.";

    void Progress(int total, int done)
    {
        if (downloader!.isBatchRunning) return;
        isDownloading = false;
        if (ctData!.IsVolumeDataOnDisk(Application.persistentDataPath))
        {
            ctData.volume ??= CaseLoader.ReadVolume(ctData.VolumeFilePath(Application.persistentDataPath));
            isDownloaded = true;
            if (amountText != null) amountText.text = $"The patient data of {gameTitle} is downloaded.\n{downloader.progress.Line()}";
            if (progressBar != null) progressBar.fillAmount = 1;
            SetButtons(downloading: false, canRetry: false);
            return;
        }
        var why = downloader.problems.Count > 0 ? string.Join("\n", downloader.problems) : "the file that arrived is not this case's.";
        Show($"The patient data of {gameTitle} could not be downloaded:\n{why}", canRetry: true);
    }

    void Show(string text, bool canRetry)
    {
        if (amountText != null) amountText.text = text;
        if (progressBar != null) progressBar.fillAmount = 0;
        SetButtons(downloading: false, canRetry);
    }

    void SetButtons(bool downloading, bool canRetry)
    {
        cancelButton?.SetActive(downloading);
        continueButton?.SetActive(canRetry);
    }

    /// <summary>The cancel button: stops the download; what arrived is kept, so trying again resumes it.</summary>
    public void CancelDownload() => downloader?.Cancel();

    void Update()
    {
        shownSeconds += Time.deltaTime;
        if (isDownloading && downloader != null)
        {
            var progress = downloader.progress;
            var line = downloader.DataListDownloaded && progress.filesTotal > 0 ? progress.Line() : "Asking the content server for the case…";
            if (amountText != null) amountText.text = $"Downloading the patient data of {gameTitle}.\n{line}";
            if (progressBar != null) progressBar.fillAmount = progress.filesTotal > 0 ? progress.fraction : 0;
        }
        if (!isDownloading && Input.GetKeyDown(KeyCode.Escape))
        {
            SceneManager.LoadScene(SceneNames.GameSelector);
            return;
        }
        if (isDownloaded && shownSeconds >= MinShownSeconds) SceneManager.LoadScene(SceneNames.FactScreen);
    }

    public void ReturnToGameSelector()
    {
        CancelDownload();
        Invoke(nameof(DoReturnToGameSelector), GlobalSettings.ButtonPressDelay);
    }

    public void DoReturnToGameSelector()
    {
        if (repository != null && repository.isSpectatorMode) SceneManager.LoadScene(SceneNames.Lobby);
        else if (isHost) SceneManager.LoadScene(SceneNames.GameSelectorInstructor);
        else SceneManager.LoadScene(SceneNames.GameSelector);
    }
}
