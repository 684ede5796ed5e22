using Engine;

namespace Trainer.Case;

/// <summary>
/// The case descriptor on a case template: body surface, tissues and simulation-bounds templates, the bookmarks
/// holder, camera framing, phantom flag, and the volume file with its digest.
/// </summary>
public class CtData : MonoBehaviour
{
    public GameObject? bodySurfacePrefab;
    public GameObject? alternativeBodySurfacePrefab;
    public GameObject? tissuesPrefab;
    public GameObject? simulationBoundsPrefab;

    /// <summary>The case's tissue labels, read from its volume file.</summary>
    public LabelVolume? volume;

    /// <summary>
    /// What loading left to the thread pool (the collision trees of the shown meshes, the motion model); each first
    /// use waits only for what is left of its part. Null for a case that was not loaded from a descriptor.
    /// </summary>
    [NonSerialized] public Task? preparation;

    public GameObject? bookmarks;

    /// <summary>Base name of the volume file, without folder and extension.</summary>
    public string? volumeFileName;

    /// <summary>The volume ships inside the application; no file check is needed.</summary>
    public bool volumeDataIsEmbedded;

    public bool isPhantom;

    /// <summary>The heart's position and axes; null for a case without a heart.</summary>
    public HeartFrame? heartFrame;
    public float preferredCameraDistance = 400f;
    public float cameraCenterYOffset;

    /// <summary>Base64 text of the MD5 digest of the stored volume file.</summary>
    public string? md5hash;

    /// <summary>The case is shown from its meshes only.</summary>
    public bool initVolumeFromShape;

    /// <summary>Whether the downloaded volume file is present and intact in the application's persistent data folder.</summary>
    public bool IsVolumeDataOnDisk() => IsVolumeDataOnDisk(Application.persistentDataPath);

    /// <summary>
    /// Whether the case's game can open directly (its fact screen) rather than through the volume download:
    /// an embedded volume needs no file, otherwise the file must be on disk and intact.
    /// </summary>
    public bool CanOpenGame(string persistentDataPath) => volumeDataIsEmbedded || IsVolumeDataOnDisk(persistentDataPath);

    /// <summary>Where the downloaded volume file of this case lives under a persistent data folder.</summary>
    public string VolumeFilePath(string persistentDataPath) =>
        persistentDataPath + "/ctvolumes/" + volumeFileName + ".bytes";

    /// <summary>
    /// Whether the downloaded volume file is present and intact: its MD5 digest, as standard Base64, equals
    /// <see cref="md5hash"/> exactly. A missing file gives false, and so does one that cannot be read (logged).
    /// </summary>
    public bool IsVolumeDataOnDisk(string persistentDataPath)
    {
        var path = VolumeFilePath(persistentDataPath);
        if (!File.Exists(path)) return false;
        try { return string.Equals(BundledVolumeInstaller.Digest(path), md5hash, StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The case volume {path} cannot be read ({e.Message}); it counts as not on disk.");
            return false;
        }
    }
}
