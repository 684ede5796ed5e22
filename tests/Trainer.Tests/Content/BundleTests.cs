/*
 * Packs small zip bundles and checks what comes out of them: objects built from JSON descriptors
 * and glTF meshes, or a refusal with a message. Zip writes each bundle into the host's persistent
 * data folder, filled from Descriptor and TriangleGlb where a loadable object is needed. Tests
 * then open it directly with ContentBundle.Open and a cache folder of their own, or ask
 * LoadAssetBundle for an object by its short name. The last test starts without the bundle and
 * lets a download manager fetch it from a content server.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using SharpGLTF.Schema2;
using Trainer.Case;
using Trainer.Content;

namespace Trainer.Tests.Content;

/// <summary>Pathology bundles: zips of glTF objects and descriptors, opened as data, refused when unsafe.</summary>
public sealed class BundleTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("bundles-").FullName;
    readonly Host host;

    public BundleTests()
    {
        // The host's context is made current before persistentDataPath is read. The folder is then
        // created here because Zip writes straight into it.
        host = Host.CreateHeadless(dataDir: Path.Combine(root, "data"));
        EngineContext.Current = host.context;
        Directory.CreateDirectory(Application.persistentDataPath);
    }

    public void Dispose()
    {
        host.Shutdown();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Used by the tests that call ContentBundle.Open themselves; LoadAssetBundle keeps its own
    /// cache folder under the persistent data path.
    /// </summary>
    string Cache => Path.Combine(root, "cache");

    /// <summary>
    /// Builds a binary glTF with one triangle and no index buffer. The 36 bytes are 3 vertices of 3
    /// floats at 4 bytes each, so vertex 1 has X at offset 12, Y at 16 and Z at 20.
    /// </summary>
    static byte[] TriangleGlb()
    {
        var model = ModelRoot.CreateModel();
        var primitive = model.CreateMesh("cyst").CreatePrimitive();
        var bytes = new byte[36];
        var points = new[] { new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(10, 0, 0), new System.Numerics.Vector3(0, 10, 0) };
        for (int i = 0; i < 3; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), points[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), points[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), points[i].Z);
        }
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(bytes, 12, BufferMode.ARRAY_BUFFER), 0, 3,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on a POSITION accessor, so the bounds are
        // computed once the data is set.
        accessor.UpdateBounds();
        primitive.SetVertexAccessor("POSITION", accessor);
        primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        model.UseScene("default").CreateNode("cyst").Mesh = model.LogicalMeshes[0];
        using var stream = new MemoryStream();
        model.WriteGLB(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// With two dollar signs, single braces stay literal JSON and only double braces insert values.
    /// The extra component goes in front of the others, so it must end with its own comma. A test
    /// that loads the object also packs meshes/cyst.glb, which the mesh field points to.
    /// </summary>
    static string Descriptor(string name, string extraComponent = "") => $$"""
        { "name": "{{name}}", "components": [ {{extraComponent}} { "type": "Tissue", "fields": { "label": 21 } },
          { "type": "MeshFilter", "fields": { "sharedMesh": { "$asset": "meshes/cyst.glb" } } }, { "type": "MeshRenderer", "fields": {} } ] }
        """;

    /// <summary>
    /// Entry names are stored just as given, even ones with "..", which the refusal test relies on.
    /// Create mode throws if the file exists, so a name can be used once per test. The archive is
    /// completed when it is disposed on return, so callers get the path of a finished zip.
    /// </summary>
    string Zip(string fileName, params (string entry, byte[] bytes)[] entries)
    {
        var path = Path.Combine(Application.persistentDataPath, fileName);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            // A zip being created allows one open entry at a time, so the stream must close before
            // the next turn of the loop.
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(bytes);
        }
        return path;
    }

    [Fact]
    public void GetPathologyObject_OpensTheLowerCaseVariantFile_AndHandsOutAnInactiveCopyOfTheVariant()
    {
        // Three spellings are in play: the caller asks for "Cyst A", the file is "cyst a variant"
        // and the descriptor is named "Cyst A Variant". The second descriptor shows that the
        // object is picked by name.
        Zip("cyst a variant", ("Cyst A Variant.json", Encoding.UTF8.GetBytes(Descriptor("Cyst A Variant"))), ("meshes/cyst.glb", TriangleGlb()),
            ("Other.json", Encoding.UTF8.GetBytes(Descriptor("Other Variant"))));
        var loader = new GameObject("Loader").AddComponent<LoadAssetBundle>();

        var cyst = loader.GetPathologyObject("Cyst A");

        Assert.NotNull(cyst);
        Assert.False(cyst.activeSelf);
        Assert.StartsWith("Cyst A Variant", cyst.name);
        Assert.Equal(21, cyst.GetComponent<Tissue>()!.label);
        Assert.Equal(3, cyst.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Same(cyst, loader.PrevObject);
        Assert.Null(loader.bundle!.LoadAsset("Missing Variant"));
        loader.UnloadLastAssetBundle();
        // Unloading must remove the unpacked folder but leave the cache folder itself, since
        // GetDirectories throws when its path is missing.
        Assert.Empty(Directory.GetDirectories(Path.Combine(Application.persistentDataPath, LoadAssetBundle.CacheFolder)));
    }

    [Fact]
    public void DescriptorWithAComponentACaseMayNotCarry_LoadsWithoutIt()
    {
        var camera = """{ "type": "Camera", "fields": {} },""";
        // The entry is called B.json but the asset is asked for as "B Variant", the name inside
        // the descriptor.
        Zip("b", ("B.json", Encoding.UTF8.GetBytes(Descriptor("B Variant", camera))), ("meshes/cyst.glb", TriangleGlb()));
        using var bundle = ContentBundle.Open(Path.Combine(Application.persistentDataPath, "b"), Cache);
        var template = bundle.LoadAsset("B Variant")!;
        Assert.Null(template.GetComponent<Engine.Camera>());
        Assert.NotNull(template.GetComponent<Tissue>());
    }

    /// <summary>
    /// The cases climb out at the start, climb out after a real subfolder, use a rooted path, and
    /// climb with backslashes.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("meshes/../../escape.glb")]
    [InlineData("/etc/escape.json")]
    [InlineData("meshes\\..\\..\\escape.glb")]
    public void EntryThatLeavesTheFolder_RefusesTheWholeBundle_AndUnpacksNothing(string entry)
    {
        // A harmless entry comes first, so unpacking entry by entry before checking them all would
        // leave Good.json in the cache.
        var path = Zip("evil variant", ("Good.json", Encoding.UTF8.GetBytes(Descriptor("Good Variant"))), (entry, [1, 2, 3]));

        var refused = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path, Cache));

        Assert.Contains("\"evil variant\" is refused", refused.Message);
        Assert.Contains(entry, refused.Message);
        // Unpacked straight into the cache folder, "../escape.json" would land here in root; from
        // a subfolder of the cache it would land in the cache, which the last check covers.
        Assert.False(File.Exists(Path.Combine(root, "escape.json")));
        Assert.False(File.Exists(Path.Combine(root, "escape.glb")));
        Assert.True(!Directory.Exists(Cache) || Directory.GetFileSystemEntries(Cache).Length == 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BundleLargerThanTheLimit_PackedOrUnpacked_IsRefused(bool compressible)
    {
        // 300,000 zero bytes pack far below the limit, so only the unpacked size can trip it.
        // Random bytes barely compress, so the zip itself is already over 100,000. The two
        // messages tell the checks apart.
        var payload = compressible ? new byte[300_000] : ContentServerRig.Bytes(300_000, 2);
        var path = Zip("big variant", ("payload.bin", payload));

        var refused = Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path, Cache, maxBytes: 100_000));

        Assert.Contains(compressible ? "unpacks to 300000 bytes" : "more than the 100000 allowed", refused.Message);
        Assert.True(!Directory.Exists(Cache) || Directory.GetFileSystemEntries(Cache).Length == 0);
    }

    [Fact]
    public void NotAZip_IsRefusedWithAMessage()
    {
        var path = Path.Combine(Application.persistentDataPath, "junk variant");
        File.WriteAllBytes(path, ContentServerRig.Bytes(1000, 3));
        Assert.Contains("\"junk variant\" cannot be opened", Assert.Throws<ContentBundleException>(() => ContentBundle.Open(path, Cache)).Message);
    }

    [Fact]
    public void MissingBundle_ReturnsNone_AndStartsThePathologyDownload_AfterWhichTheObjectLoads()
    {
        // The rig supplies only the server; this class's own host steps the frames, hence the
        // static StepUntil below.
        using var rig = new ContentServerRig(withHost: false);
        // The zip is saved as "packed", a name the loader does not look for, and published under
        // the expected one. The first request therefore finds nothing locally.
        var bundle = Zip("packed", ("Cyst A Variant.json", Encoding.UTF8.GetBytes(Descriptor("Cyst A Variant"))), ("meshes/cyst.glb", TriangleGlb()));
        rig.Publish(ContentSource.PathologyKind, 1f, (LoadAssetBundle.BundleFileName("Cyst A"), File.ReadAllBytes(bundle)));
        var manager = new GameObject("Asset Download Manager").AddComponent<AssetDownloadManager>();
        var complete = new GameObject("Download Complete");
        complete.SetActive(false);
        manager.DownloadCompleteGameobject = complete;
        var downloaderObject = new GameObject("Pathologies");
        // The downloader stays inactive so that nothing is fetched until the loader misses the
        // bundle; the manager then activates it and turns it off again at the end.
        downloaderObject.SetActive(false);
        var downloader = downloaderObject.AddComponent<AssetDownloader>();
        downloader.DownloadURL = rig.ManifestAddress(ContentSource.PathologyKind);
        manager.ExtensionPathologiesDownload = downloader;
        var loader = new GameObject("Loader").AddComponent<LoadAssetBundle>();
        host.Step();

        Assert.Null(loader.GetPathologyObject("Cyst A"));
        Assert.True(downloaderObject.activeSelf, "the pathology downloader runs");
        ContentServerRig.StepUntil(host, () => complete.activeSelf);

        Assert.False(downloaderObject.activeSelf);
        Assert.Equal(1, downloader.TotalDownloaded);
        var cyst = loader.GetPathologyObject("Cyst A");
        Assert.NotNull(cyst);
        Assert.Equal(21, cyst.GetComponent<Tissue>()!.label);
    }
}
