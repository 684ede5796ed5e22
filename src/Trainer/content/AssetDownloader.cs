using System.Collections;
using Engine;
using Trainer.Case;

namespace Trainer.Content;

/// <summary>
/// Fetches one kind of content: its manifest from <see cref="DownloadURL"/> + "?platform=", then, per batch, the
/// listed files its tracker does not hold for the manifest's version, one after the other, into
/// <see cref="BaseAssetPath"/> under the persistent data folder. A file that fails is retried twice, then skipped
/// with a line in <see cref="problems"/>; it is neither counted nor tracked, and the batch goes on.
/// </summary>
public sealed class AssetDownloader : MonoBehaviour
{
    /// <summary>The platform name this build asks manifests for.</summary>
    public const string Platform = "desktop";

    public string BaseAssetPath = "";
    public string DownloadURL = "";
    public DownloadInformationContainer? DataContainer;
    public AssetDownloadVersionTracker? VersionTracker;
    public bool DataListDownloaded;
    public int TotalDownloaded;
    public List<int> DownloadIndex = [];

    /// <summary>Why files of the last batch were skipped, one line each, for the screen.</summary>
    public readonly List<string> problems = [];
    public readonly DownloadProgress progress = new();
    public bool isBatchRunning;

    /// <summary>The transfer running now (null between files).</summary>
    public FileTransfer? currentTransfer;

    /// <summary>Settings of each file's transfer (retry delays, limits, the partial file's opener); tests change them.</summary>
    public Action<FileTransfer>? configureTransfer;

    Task<string?>? manifestRequest;
    CancellationTokenSource cancellation = new();

    void Awake()
    {
        VersionTracker ??= GetComponent<AssetDownloadVersionTracker>() ?? gameObject.AddComponent<AssetDownloadVersionTracker>();
        VersionTracker.AssetDownloaderLink = this;
    }

    void OnEnable()
    {
        if (!DataListDownloaded && manifestRequest == null) manifestRequest = FetchManifest(DownloadURL + "?platform=" + Platform);
    }

    void Update()
    {
        if (manifestRequest is not { IsCompleted: true } finished) return;
        manifestRequest = null;
        DataContainer = DownloadInformationContainer.Parse(finished.Result);
        if (DataContainer == null) Debug.LogWarning($"No content list from {DownloadURL}: the manifest could not be fetched or read.");
        DataListDownloaded = true;
    }

    static async Task<string?> FetchManifest(string address)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            using var response = await ContentHttp.client.GetAsync(address, timeout.Token);
            return response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync(timeout.Token) : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            Debug.LogWarning($"The content list {address} could not be fetched: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs one batch over the manifest; <paramref name="callBack"/> gets (files to fetch, files fetched).</summary>
    public void StartDownloading(Action<int, int> callBack) => StartCoroutine(Batch(callBack, null, null));

    /// <summary>
    /// Fetches the manifest's file <paramref name="fileName"/> whatever the tracker says (the caller has found it
    /// missing or damaged), accepting it only with the digest <paramref name="md5"/> when one is given.
    /// </summary>
    public void StartDownloadingFile(string fileName, string? md5, Action<int, int> callBack) => StartCoroutine(Batch(callBack, fileName, md5));

    /// <summary>Stops the running file and the rest of the batch; what was fetched so far is kept for a resumed start.</summary>
    public void Cancel() => cancellation.Cancel();

    IEnumerator Batch(Action<int, int> callBack, string? onlyFile, string? onlyDigest)
    {
        isBatchRunning = true;
        problems.Clear();
        if (cancellation.IsCancellationRequested) cancellation = new CancellationTokenSource();
        while (!DataListDownloaded) yield return null;
        TotalDownloaded = 0;
        DownloadIndex.Clear();
        var body = DataContainer?.data;
        if (body == null)
        {
            progress.Start(0);
            isBatchRunning = false;
            callBack(0, 0);
            yield break;
        }
        for (int i = 0; i < body.urls.Count; i++)
        {
            var name = body.fileNames[i];
            bool wanted = onlyFile != null ? name == onlyFile : name.Length > 0 && !VersionTracker!.ContainsData(name, body.version);
            if (wanted) DownloadIndex.Add(i);
        }
        if (onlyFile != null && DownloadIndex.Count == 0) problems.Add($"The content server does not list \"{onlyFile}\".");
        int total = DownloadIndex.Count;
        progress.Start(total);
        if (total > 0) callBack(total, 0);
        var done = new PrimitivePointer();
        for (int k = 0; k < total; k++)
        {
            done.Data = false;
            StartCoroutine(DownloadFile(DownloadIndex[k], onlyDigest, body, done));
            while (done.Data is false) yield return null;
            if (k == total - 1) isBatchRunning = false;
            callBack(total, TotalDownloaded);
        }
        isBatchRunning = false;
        if (total == 0) callBack(0, 0);
    }

    IEnumerator DownloadFile(int index, string? digest, DownloadInformation body, PrimitivePointer done)
    {
        var name = body.fileNames[index];
        var address = ContentHttp.Resolve(DownloadURL, body.urls[index]);
        var folder = Path.Combine(Application.persistentDataPath, BaseAssetPath);
        if (!ContentPath.IsPlainName(name) || address == null || cancellation.IsCancellationRequested)
        {
            problems.Add(cancellation.IsCancellationRequested ? $"\"{name}\": download cancelled."
                : $"\"{name}\" skipped: the manifest gives it an unusable {(address == null ? "address" : "name")}.");
            progress.FileEnded(done: false, -1);
            done.Data = true;
            yield break;
        }
        var transfer = new FileTransfer(address, Path.Combine(folder, name)) { expectedMd5 = digest ?? body.DigestOf(index) };
        configureTransfer?.Invoke(transfer);
        currentTransfer = transfer;
        var running = transfer.RunAsync(ContentHttp.client, cancellation.Token);
        while (!running.IsCompleted)
        {
            progress.Update(transfer.receivedBytes, transfer.totalBytes, transfer.resumedBytes);
            yield return null;
        }
        currentTransfer = null;
        var (outcome, message) = running.Result;
        if (outcome == FileTransferOutcome.Done)
        {
            TotalDownloaded++;
            VersionTracker!.TrackDownload(DownloadURL, name, body.version);
        }
        else
        {
            problems.Add(message!);
            Debug.LogWarning("Content download: " + message);
        }
        progress.FileEnded(outcome == FileTransferOutcome.Done, transfer.totalBytes);
        done.Data = true;
    }
}
