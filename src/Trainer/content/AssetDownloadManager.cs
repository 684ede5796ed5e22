using System.Collections;
using Engine;
using Engine.UI;

namespace Trainer.Content;

/// <summary>
/// Runs the content downloaders: the pre-required ones one after the other when it starts, and the pathology
/// downloader when a bundle is needed and missing, showing a progress line and bar. One instance lives for the
/// whole run; a second one removes itself.
/// </summary>
public sealed class AssetDownloadManager : MonoBehaviour
{
    public List<AssetDownloader> PreRequiredDownloads = [];
    public AssetDownloader? ExtensionPathologiesDownload;
    public int Index;
    public GameObject? AssetDownloadEnabler;
    public GameObject? DownloadCompleteGameobject;
    public Text? LoaderText;
    public Image? ShowDownloadPercentage;

    /// <summary>The bytes, speed and time-left line, and the skipped files below it.</summary>
    public Text? detailText;

    /// <summary>
    /// After a batch that fetched every file, the panel closes itself this long after showing "done", so a
    /// finished download does not stay over the screens; with skipped files it stays until dismissed. 0 keeps it.
    /// </summary>
    public float closeWhenCompleteSeconds = 3;

    AssetDownloader? running;

    /// <summary>The run's manager (the one that started first), found among the live objects of this engine.</summary>
    public static AssetDownloadManager? GetInstance() => FindObjectsOfType<AssetDownloadManager>(includeInactive: true).FirstOrDefault(m => !m.isSecond);

    bool isSecond;

    void Awake()
    {
        if (FindObjectsOfType<AssetDownloadManager>(includeInactive: true).Any(m => m != this && !m.isSecond))
        {
            isSecond = true;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    void Start()
    {
        AssetDownloadEnabler?.SetActive(true);
        ShowDownloadPercentage?.gameObject.SetActive(false);
        AssetDownloadEnabler?.SetActive(false);
        ShowDownloadPercentage?.gameObject.SetActive(true);
        Index = 0;
        if (PreRequiredDownloads.Count > 0) Run(PreRequiredDownloads[0], PreRequiredProgress);
    }

    void Update()
    {
        if (running == null || detailText == null) return;
        var problems = running.problems.Count > 0 ? "\n" + string.Join("\n", running.problems) : "";
        detailText.text = (running.DataListDownloaded && running.progress.filesTotal > 0 ? running.progress.Line() : "") + problems;
        if (ShowDownloadPercentage != null && running.progress.filesTotal > 0) ShowDownloadPercentage.fillAmount = running.progress.fraction;
    }

    public void StartDownloadingPathologies()
    {
        if (ExtensionPathologiesDownload != null) Run(ExtensionPathologiesDownload, PathologyProgress);
    }

    /// <summary>Stops the running downloader (the cancel button).</summary>
    public void CancelDownload() => running?.Cancel();

    void Run(AssetDownloader downloader, Action<int, int> handler)
    {
        CancelInvoke(nameof(CloseCompletePanel));
        running = downloader;
        DownloadCompleteGameobject?.SetActive(false);
        AssetDownloadEnabler?.SetActive(true);
        downloader.gameObject.SetActive(false);
        downloader.gameObject.SetActive(true);
        downloader.StartDownloading(handler);
        StartCoroutine(AnimateCheckingUpdate(downloader));
    }

    IEnumerator AnimateCheckingUpdate(AssetDownloader downloader)
    {
        for (int dots = 0; !downloader.DataListDownloaded; dots = (dots + 1) % 4)
        {
            if (LoaderText != null) LoaderText.text = "CheckingUpdate" + new string('.', dots);
            yield return new WaitForSeconds(0.4f);
        }
    }

    void ShowProgress(int total, int done)
    {
        if (LoaderText != null) LoaderText.text = "Downloading:" + done + "/" + total;
        if (ShowDownloadPercentage != null) ShowDownloadPercentage.fillAmount = total == 0 ? 1f : (float)done / total;
    }

    /// <summary>A batch is over when every file came in or, with skipped files, when the downloader says so.</summary>
    static bool Finished(AssetDownloader downloader, int total, int done) => done == total || !downloader.isBatchRunning;

    void PreRequiredProgress(int total, int done)
    {
        ShowProgress(total, done);
        var downloader = PreRequiredDownloads[Index];
        if (!Finished(downloader, total, done)) return;
        downloader.gameObject.SetActive(false);
        Index++;
        if (Index < PreRequiredDownloads.Count)
        {
            Run(PreRequiredDownloads[Index], PreRequiredProgress);
            return;
        }
        if (total > 0) ShowComplete(downloader);
        else
        {
            DownloadCompleteGameobject?.SetActive(false);
            AssetDownloadEnabler?.SetActive(false);
        }
    }

    void PathologyProgress(int total, int done)
    {
        ShowProgress(total, done);
        if (!Finished(ExtensionPathologiesDownload!, total, done)) return;
        ExtensionPathologiesDownload!.gameObject.SetActive(false);
        ShowComplete(ExtensionPathologiesDownload);
    }

    void ShowComplete(AssetDownloader downloader)
    {
        DownloadCompleteGameobject?.SetActive(true);
        if (closeWhenCompleteSeconds > 0 && downloader.problems.Count == 0) Invoke(nameof(CloseCompletePanel), closeWhenCompleteSeconds);
    }

    public void CloseCompletePanel() => AssetDownloadEnabler?.SetActive(false);
}
