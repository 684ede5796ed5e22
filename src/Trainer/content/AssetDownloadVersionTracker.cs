using Engine;

namespace Trainer.Content;

/// <summary>
/// Remembers which files of which content version a downloader has fetched, in "DownloadTracker.tracker" in the
/// downloader's folder. The copy in memory keeps the version it was loaded with while names are appended, so a
/// batch run again in the same session fetches those files once more; the file written always carries the version
/// just fetched and is replaced whole (temporary file and rename), so it is valid JSON after any crash.
/// </summary>
public sealed class AssetDownloadVersionTracker : MonoBehaviour
{
    public const string TrackerFileName = "DownloadTracker.tracker";

    public AssetDownloader? AssetDownloaderLink;
    public DownloadInformationContainer? InfoContainer;

    public string FilePath => Path.Combine(Application.persistentDataPath, AssetDownloaderLink?.BaseAssetPath ?? "", TrackerFileName);

    void Start() => Load();

    /// <summary>Reads the tracker file when it exists; an unreadable or damaged one counts as none (logged).</summary>
    public void Load()
    {
        if (InfoContainer != null || !File.Exists(FilePath)) return;
        try
        {
            InfoContainer = DownloadInformationContainer.Parse(File.ReadAllText(FilePath));
            if (InfoContainer == null) Debug.LogWarning($"The download tracker {FilePath} is damaged; its files are fetched again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The download tracker {FilePath} cannot be read ({e.Message}); its files are fetched again.");
        }
    }

    public bool ContainsData(string fileName, float version) =>
        InfoContainer?.data is { } body && body.version == version && body.fileNames.Contains(fileName);

    public void TrackDownload(string url, string fileName, float version)
    {
        Load();
        DownloadInformation written;
        if (InfoContainer?.data is not { } body)
        {
            InfoContainer = new DownloadInformationContainer { data = new DownloadInformation { version = version, urls = [url], fileNames = [fileName] } };
            written = InfoContainer.data!;
        }
        else
        {
            body.urls.Add(url);
            body.fileNames.Add(fileName);
            written = body.Copy();
            written.version = version;
        }
        try { AtomicFile.WriteAllText(FilePath, new DownloadInformationContainer { data = written }.ToJson()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The download tracker {FilePath} could not be written ({e.Message}); \"{fileName}\" is fetched again next time.");
        }
    }
}
