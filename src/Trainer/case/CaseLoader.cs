using Engine;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Case;

/// <summary>
/// Turns a case descriptor ("&lt;name&gt;.case.json", a prefab written by the anatomy builder) into an inactive case
/// template: the object with <see cref="CtData"/>, its body surface, tissues and bookmarks. Meshes come from the
/// .glb files the descriptor names; every tissue and the body surface get a material in the tissue's schematic
/// colour whose "_ClassId" is the tissue's acoustic class (and, unless the descriptor gives one, a realistic colour
/// for its class), and the case's label volume is read from the
/// ".bytes" file beside the descriptor.
/// </summary>
public static class CaseLoader
{
    public const string DescriptorExtension = ".case.json";

    /// <summary>
    /// The only components a case descriptor may add (what the anatomy builder writes): the case and its motion, its
    /// tissues with theirs, its views, and the transform and mesh components they sit on. Anything else (a camera,
    /// a second simulator…) is skipped, so a case file cannot change the scene it is loaded into.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> CaseComponentTypes = new[]
    {
        typeof(CtData), typeof(CaseMotion), typeof(Tissue), typeof(TissueMotion), typeof(TissueGeometry), typeof(ProbeBookmark),
        typeof(Transform), typeof(MeshFilter), typeof(MeshRenderer),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>Loads the case template; a bad descriptor or mesh raises <see cref="PrefabFormatException"/> naming the file.</summary>
    public static CtData Load(string descriptorPath)
    {
        var root = LoadObject(descriptorPath, "case");
        var ctData = root.GetComponent<CtData>() ?? throw new PrefabFormatException($"case '{descriptorPath}': the root has no CtData");
        if (!ContentPath.IsPlainName(ctData.volumeFileName ?? ""))
            throw new PrefabFormatException($"case '{descriptorPath}': volumeFileName '{ctData.volumeFileName}' is not a plain file name");
        if (ctData.bodySurfacePrefab != null)
            GiveMaterial(ctData.bodySurfacePrefab, new Color(0.93f, 0.78f, 0.69f, 1f), TissueAcoustics.Skin);
        var bundled = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(descriptorPath))!, ctData.volumeFileName + BundledVolumeInstaller.VolumeExtension);
        // A downloadable case's volume is not bundled: it is read from the data folder once it has been fetched.
        ctData.volume = File.Exists(bundled) ? ReadVolume(bundled)
            : ctData.IsVolumeDataOnDisk(Application.persistentDataPath) ? ReadVolume(ctData.VolumeFilePath(Application.persistentDataPath)) : null;
        PrepareCutting(ctData);
        var motion = root.GetComponent<CaseMotion>();
        if (motion != null && ctData.tissuesPrefab != null) motion.loadedModelBuild = AnatomyMotion.BuildInBackground(motion, ctData.tissuesPrefab, ctData.volume);
        ctData.preparation = Task.WhenAll(PrepareCollisionsInBackground(ctData), motion?.loadedModelBuild ?? Task.CompletedTask);
        return ctData;
    }

    /// <summary>
    /// The cutting data of every mesh the slicer will cut, built here, all meshes at once on the thread pool, so
    /// the simulator's first frame does not wait for it mesh by mesh.
    /// </summary>
    static void PrepareCutting(CtData ctData)
    {
        if (ctData.tissuesPrefab == null) return;
        var meshes = ctData.tissuesPrefab.GetComponentsInChildren<Tissue>(true).Where(t => !t.ignoreThisTissueInSlicer)
            .Select(Slicer.CutMesh).OfType<Mesh>().Distinct().ToArray();
        Parallel.ForEach(meshes, mesh => mesh.PrepareCrossSection());
    }

    /// <summary>
    /// The collision trees of the meshes the tissues and the skin show, which the slicer's copy and the 3-D view
    /// pick with (and seat the probe on), built on one worker: the catalogue loads every case at start-up, and
    /// neither it nor a game's first frame needs them at once; a worker per case leaves the rest of the pool free.
    /// </summary>
    static Task PrepareCollisionsInBackground(CtData ctData)
    {
        var surfaces = ctData.bodySurfacePrefab != null ? ctData.bodySurfacePrefab.GetComponentsInChildren<MeshFilter>(true) : [];
        var tissues = ctData.tissuesPrefab != null ? ctData.tissuesPrefab.GetComponentsInChildren<MeshFilter>(true) : [];
        var meshes = tissues.Concat(surfaces).Select(f => f.sharedMesh).OfType<Mesh>().Distinct().ToArray();
        return Task.Run(() =>
        {
            foreach (var mesh in meshes) mesh.PrepareCollision();
        });
    }

    /// <summary>
    /// Loads an inactive object hierarchy from a descriptor (a case, or a pathology object of a bundle): only the
    /// components a case may carry, meshes from .glb files inside the descriptor's folder, and every tissue given
    /// its material. <paramref name="what"/> names the kind of file in error messages.
    /// </summary>
    public static GameObject LoadObject(string descriptorPath, string what)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(descriptorPath))!;
        string json;
        try { json = File.ReadAllText(descriptorPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PrefabFormatException($"{what} '{descriptorPath}' cannot be read: {e.Message}", e);
        }
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        Mesh Shared(string path) => meshes.TryGetValue(path, out var m) ? m : meshes[path] = LoadMesh(
            ContentPath.Inside(folder, path) ?? throw new PrefabFormatException($"asset '{path}' lies outside the {what} folder"));
        var loader = new PrefabLoader(name => CaseComponentTypes.GetValueOrDefault(name),
            (type, path) => type == typeof(Mesh) ? Shared(path) : null)
        {
            skipUnknownComponent = (where, type) =>
            {
                Debug.LogWarning($"{what} '{descriptorPath}': component type '{type}' of '{where}' is not one a case may carry; skipped.");
                return true;
            },
        };
        GameObject root;
        try { root = loader.Load(json, active: false); }
        catch (PrefabFormatException e) { throw new PrefabFormatException($"{what} '{descriptorPath}': {e.Message}", e); }
        foreach (var tissue in root.GetComponentsInChildren<Tissue>(includeInactive: true))
        {
            GiveMaterial(tissue.gameObject, tissue.schematicShaderColor, tissue.acousticClassId);
            // White is the field's default: the descriptor gave the tissue no realistic colour of its own.
            if (tissue.realisticShaderColor == Color.white) tissue.realisticShaderColor = RealisticTissueColors.ForClass(tissue.acousticClassId);
        }
        return root;
    }

    static Mesh LoadMesh(string path)
    {
        try { return GlbMeshReader.Load(path); }
        catch (InvalidDataException e) { throw new PrefabFormatException(e.Message, e); }
    }

    static void GiveMaterial(GameObject target, Color color, int acousticClassId)
    {
        var renderer = target.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var material = new Material(Shader.Find("Standard")!) { name = target.name, color = color };
        material.SetInt(CrossSectionRasterizer.ClassIdProperty, acousticClassId);
        renderer.sharedMaterial = material;
    }

    /// <summary>The label volume, or null (with a logged error) when the file is missing or damaged.</summary>
    public static LabelVolume? ReadVolume(string path)
    {
        if (!File.Exists(path)) return null;
        try { return LabelVolume.Load(path); }
        catch (LabelVolumeFormatException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }
}
