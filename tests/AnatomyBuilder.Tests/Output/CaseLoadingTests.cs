/*
 * Tests loading built case descriptors into engine objects: tissues, meshes, views, label volume
 * and the check of the installed volume file. Each test runs in its own headless host, created
 * with the test instance and disposed after it, because loaded cases are game objects. Most tests
 * read the shared build output and compare it with the builder's in-memory result. The damage
 * tests work on an installed copy or on a small handmade case.
 */
using Engine;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Output;

public class CaseLoadingTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    static string Descriptor(string name) => Path.Combine(BuiltCases.Directory, name + CaseLoader.DescriptorExtension);

    [Fact]
    public void Load_TorsoBecomesAnInactiveTemplateWithTissuesAndViews()
    {
        var built = BuiltCases.Torso;
        var ctData = CaseLoader.Load(Descriptor("adult-torso"));

        // The loaded case is a template, so it must not be active in the scene. This is also why
        // the component searches below ask for inactive objects.
        Assert.False(ctData.gameObject.activeSelf);
        Assert.Equal("adult-torso", ctData.volumeFileName);
        Assert.Equal(built.volumeDigest, ctData.md5hash);
        Assert.False(ctData.isPhantom);
        var tissues = ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(includeInactive: true);
        // Compares sequences, so the tissues must also keep the builder's order.
        Assert.Equal(built.tissues.Select(t => t.definition.name), tissues.Select(t => t.name));
        var liver = tissues.Single(t => t.name == "Liver");
        Assert.Equal(TissueType.Liver, liver.tissueType);
        Assert.Equal(TissueAcoustics.Liver, liver.acousticClassId);
        // The class number is held by both the tissue and its material, and the two must agree or
        // the drawn class would differ from the one on the component.
        Assert.Equal(TissueAcoustics.Liver, liver.GetComponent<MeshRenderer>()!.sharedMaterial!.GetInt("_ClassId"));
        Assert.All(tissues, t => Assert.True(t.GetComponent<MeshRenderer>()!.enabled));
        var geometry = liver.GetComponent<TissueGeometry>()!;
        // The filter shows the lighter display mesh, while the full mesh stays available on the
        // geometry component with more triangles.
        Assert.Same(geometry.displayMesh, liver.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.True(geometry.fullMesh!.triangles.Length > geometry.displayMesh!.triangles.Length);
        Assert.Equal(built.views.Count, ctData.bookmarks!.transform.childCount);
        Assert.NotNull(ctData.bodySurfacePrefab!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    /// <summary>
    /// Ties the two forms of a tissue together: the label on the Liver object must lead to the
    /// Liver entry of the volume, and a point inside the organ must return it. The point 400 mm out
    /// on z lies outside the body and gives 0.
    /// </summary>
    [Fact]
    public void Load_LabelVolumeAnswersTheTissueOfTheMesh()
    {
        var ctData = CaseLoader.Load(Descriptor("adult-torso"));
        var volume = ctData.volume!;
        var liver = ctData.tissuesPrefab!.GetComponentsInChildren<Tissue>(true).Single(t => t.name == "Liver");

        Assert.Equal("Liver", volume.EntryOf(liver.label)!.name);
        Assert.Equal(liver.label, volume.LabelAt(70, 20, 0));
        Assert.Equal(0, volume.LabelAt(0, 0, 400));
    }

    [Fact]
    public void Load_PhantomsAreFlaggedWithTheirViews()
    {
        var shapes = CaseLoader.Load(Descriptor("shape-phantom"));
        var vessels = CaseLoader.Load(Descriptor("vascular-phantom"));

        Assert.True(shapes.isPhantom && vessels.isPhantom);
        // Children are listed in sibling order, so this fixes the order of the views as well as
        // their names.
        Assert.Equal(["Sphere", "Cube", "Cylinder", "Cone", "Torus"],
            shapes.bookmarks!.transform.Cast<Transform>().Select(t => t.name));
        Assert.Equal(2, vessels.bookmarks!.transform.childCount);
    }

    [Fact]
    public void IsVolumeDataOnDisk_PassesForTheInstalledFileAndFailsForADamagedOne()
    {
        var ctData = CaseLoader.Load(Descriptor("adult-torso"));
        var data = Application.persistentDataPath;

        // Nothing has been installed yet. This first check shows that the later success comes from
        // Install and not from a file already there.
        Assert.False(ctData.IsVolumeDataOnDisk(data));
        BundledVolumeInstaller.Install(BuiltCases.Directory, data);
        Assert.True(ctData.IsVolumeDataOnDisk(data));
        var path = ctData.VolumeFilePath(data);
        var bytes = File.ReadAllBytes(path);
        // Inverts the third byte from the end, keeping the length. The digest check must notice,
        // and so must LabelVolume.Load, which knows nothing of the descriptor's digest.
        bytes[^3] ^= 0xff;
        File.WriteAllBytes(path, bytes);
        Assert.False(ctData.IsVolumeDataOnDisk(data));
        Assert.Throws<LabelVolumeFormatException>(() => LabelVolume.Load(path));
    }

    [Fact]
    public void Load_DamagedMeshNamesTheFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "case-" + Guid.NewGuid());
        Directory.CreateDirectory(Path.Combine(dir, "c"));
        // Three bytes are too few even for the 12-byte GLB header, so reading the mesh has to
        // fail.
        File.WriteAllBytes(Path.Combine(dir, "c", "m.glb"), [1, 2, 3]);
        // The smallest descriptor that reaches the mesh: one child refers to c/m.glb, a path
        // relative to the descriptor's folder. The message must name that file so the broken asset
        // can be found.
        File.WriteAllText(Path.Combine(dir, "c.case.json"), """
            { "name": "C", "components": [ { "type": "CtData", "fields": { "volumeFileName": "c" } } ],
              "children": [ { "name": "Body Surface", "components": [ { "type": "MeshFilter", "fields": { "sharedMesh": { "$asset": "c/m.glb" } } } ] } ] }
            """);
        try
        {
            var e = Assert.Throws<PrefabFormatException>(() => CaseLoader.Load(Path.Combine(dir, "c.case.json")));
            Assert.Contains("m.glb", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
