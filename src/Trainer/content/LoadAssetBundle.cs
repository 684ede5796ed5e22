using Engine;

namespace Trainer.Content;

/// <summary>
/// Hands out pathology objects from the downloaded bundles: the bundle of an object lies in the persistent data
/// folder as (name + " Variant") in lower case and holds the template name + " Variant". A missing bundle starts
/// the pathology download; a refused one is logged with its reason.
/// </summary>
public sealed class LoadAssetBundle : MonoBehaviour
{
    public const string CacheFolder = "bundle-cache";

    public string AssetBundleName = ContentSource.PathologyKind;
    public ContentBundle? bundle;
    public GameObject? PrevObject;
    public long maxBundleBytes = ContentBundle.DefaultMaxBytes;

    /// <summary>The scene's loader, found among the live objects.</summary>
    public static LoadAssetBundle? GetInstance() => FindObjectOfType<LoadAssetBundle>(includeInactive: true);

    public static string BundleFileName(string objectName) => (objectName + " Variant").ToLowerInvariant();

    public GameObject? GetPathologyObject(string objectName)
    {
        if (PrevObject != null) Destroy(PrevObject);
        PrevObject = null;
        var path = Path.Combine(Application.persistentDataPath, BundleFileName(objectName));
        if (!File.Exists(path))
        {
            Debug.Log($"No pathology bundle at {path}; downloading the pathologies.");
            AssetDownloadManager.GetInstance()?.StartDownloadingPathologies();
            return null;
        }
        try { bundle = ContentBundle.Open(path, Path.Combine(Application.persistentDataPath, CacheFolder), maxBundleBytes); }
        catch (ContentBundleException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
        var template = bundle.LoadAsset(objectName + " Variant");
        if (template == null) return null;
        var copy = Instantiate(template);
        copy.SetActive(false);
        PrevObject = copy;
        return copy;
    }

    public void UnloadLastAssetBundle()
    {
        if (PrevObject != null) Destroy(PrevObject);
        PrevObject = null;
        bundle?.Dispose();
        bundle = null;
    }

    void OnDestroy() => UnloadLastAssetBundle();
}
