/*
 * Tests the import of a NIfTI label map plus a JSON label table, from raw files to a built case on
 * disk. WriteNifti encodes the synthetic labels of LabelOf, and the tests use that same function
 * as the expected answer, so its shapes and the sizes quoted in the assertions must change
 * together. The files go into a folder owned by the test instance. One test follows the importer
 * and case builder directly, one goes through the command-line options, and the others feed in an
 * incomplete table or a cut-off map.
 */
using AnatomyBuilder.Import;
using AnatomyBuilder.Output;
using Trainer.Case;

namespace AnatomyBuilder.Tests.Import;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so each run gets its own
/// GUID-named folder and the fixed file names inside cannot collide between runs.
/// </summary>
public class NiftiImporterTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "nifti-" + Guid.NewGuid());
    const int Ni = 20, Nj = 16, Nk = 12;
    const float Spacing = 2;
    // x runs towards the patient's left in the file (negative step), the others forwards.
    static readonly float[][] Rows = [[-Spacing, 0, 0, 30], [0, Spacing, 0, -10], [0, 0, Spacing, 100]];

    public NiftiImporterTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Expected label of a voxel. The tests come in order of priority: a two-voxel rim of 0 comes
    /// first, then the ball, then the block, and whatever remains is body. The ball has radius 3
    /// around (7, 8, 6), so it ends at i = 10 and stays clear of the block, which starts at i = 12.
    /// </summary>
    static int LabelOf(int i, int j, int k)
    {
        if (i < 2 || j < 2 || k < 2 || i >= Ni - 2 || j >= Nj - 2 || k >= Nk - 2) return 0;
        var d2 = (i - 7) * (i - 7) + (j - 8) * (j - 8) + (k - 6) * (k - 6);
        if (d2 <= 9) return 5;
        if (i >= 12 && i <= 15 && j >= 5 && j <= 9 && k >= 4 && k <= 7) return 9;
        return 1;
    }

    /// <summary>Writes a little-endian single-file NIfTI-1 map of 8-bit labels with an sform affine.</summary>
    string WriteNifti()
    {
        var path = Path.Combine(dir, "map.nii");
        // The using declaration closes the writer before the caller receives the path, so the
        // importer can open a fully flushed file.
        using var w = new BinaryWriter(File.Create(path));
        var header = new byte[352];
        void I16(int at, short v) => BitConverter.TryWriteBytes(header.AsSpan(at), v);
        void F32(int at, float v) => BitConverter.TryWriteBytes(header.AsSpan(at), v);
        BitConverter.TryWriteBytes(header.AsSpan(0), 348);
        // Dimension count first, then the extents along i, j and k. They must match the loops that
        // write the voxels below, or the data length no longer fits the header.
        I16(40, 3); I16(42, Ni); I16(44, Nj); I16(46, Nk); I16(48, 1);
        // Data type 2 is unsigned 8-bit in NIfTI-1, with 8 bits per voxel, matching the single
        // byte written per label.
        I16(70, 2); I16(72, 8);
        F32(76, 1); F32(80, Spacing); F32(84, Spacing); F32(88, Spacing);
        // Voxel data starts at byte 352, straight after the 348-byte header and its four extension
        // bytes. The header array has exactly this length.
        F32(108, 352);
        // A non-zero sform code marks the affine rows below as valid.
        I16(254, 1);
        // Each affine row is four floats, so the rows start at bytes 280, 296 and 312.
        for (var r = 0; r < 3; r++) for (var c = 0; c < 4; c++) F32(280 + 16 * r + 4 * c, Rows[r][c]);
        "n+1\0"u8.CopyTo(header.AsSpan(344));
        w.Write(header);
        // NIfTI stores i fastest and k slowest, which fixes the nesting of these loops.
        for (var k = 0; k < Nk; k++) for (var j = 0; j < Nj; j++) for (var i = 0; i < Ni; i++) w.Write((byte)LabelOf(i, j, k));
        return path;
    }

    string WriteTable(string extraRow = "")
    {
        var path = Path.Combine(dir, "table.json");
        File.WriteAllText(path, """
        { "labels": [
          { "value": 1, "name": "Body", "tissueType": "Muscle", "acousticClass": "Soft tissue", "color": [0.8, 0.6, 0.5] },
          { "value": 5, "name": "Cyst", "tissueType": "Default", "acousticClass": "Fluid" },
          { "value": 9, "name": "Stone", "tissueType": "Bone", "acousticClass": 11 }
        """ + extraRow + " ] }");
        return path;
    }

    /// <summary>
    /// Compares each voxel with LabelOf after a full import, build and reload, then checks the
    /// meshes.
    /// </summary>
    [Fact]
    public void Import_RoundTripsTheLabelMapAndMeshesEachLabel()
    {
        var definition = NiftiImporter.CaseFrom(WriteNifti(), WriteTable(), "Imported Case");
        var built = CaseBuilder.Build(definition, dir);
        // The file name is derived from the case title: "Imported Case" becomes imported-case.
        var volume = LabelVolume.Load(Path.Combine(dir, "imported-case.bytes"));
        var names = new Dictionary<int, string> { [0] = "Outside", [1] = "Body", [5] = "Cyst", [9] = "Stone" };

        for (var k = 0; k < Nk; k++) for (var j = 0; j < Nj; j++) for (var i = 0; i < Ni; i++)
        {
            // RAS+ voxel centre → scene (x right, y superior, z anterior).
            float r = Rows[0][0] * i + Rows[0][3], a = Rows[1][1] * j + Rows[1][3], s = Rows[2][2] * k + Rows[2][3];
            // The arguments are (r, s, a) because the scene's y is superior. Voxel (7, 8, 6) has r
            // = 16, a = 6 and s = 112, so the lookup at (16, 112, 6) must give Cyst.
            Assert.Equal(names[LabelOf(i, j, k)], volume.EntryOf(volume.LabelAt(r, s, a))!.name);
        }
        // The table gives this class by name, while Stone's is given as a number, so both
        // spellings pass through the import.
        Assert.Equal(TissueAcoustics.Fluid, volume.entries.Single(e => e.name == "Cyst").acousticClass);
        Assert.Equal((byte)TissueType.Bone, volume.entries.Single(e => e.name == "Stone").tissueType);
        Assert.All(built.tissues, t => Assert.Equal(0, t.full.OpenEdgeCount()));
        Assert.All(built.tissues, t => Assert.True(t.full.Volume() > 0));
        // The ball's radius is 3 voxels of 2 mm, so 216 is 6 cubed and the ideal volume is about
        // 905 mm³. Half to double that leaves room for voxel steps and smoothing, yet catches a
        // wrong scale: a spacing of 1 mm would give about 113.
        Assert.InRange(built.tissues.Single(t => t.definition.name == "Cyst").full.Volume(), 0.5 * 4 / 3.0 * Math.PI * 216, 2 * 4 / 3.0 * Math.PI * 216);
    }

    [Fact]
    public void Builder_ImportOptionWritesALoadableCase()
    {
        var output = Path.Combine(dir, "out");
        var built = Builder.Run(BuilderOptions.Parse(["--out", output, "--import-nifti", WriteNifti(), WriteTable(), "Imported Case"]), _ => { });

        Assert.Equal("Imported Case", Assert.Single(built).definition.name);
        Assert.True(File.Exists(Path.Combine(output, "imported-case.case.json")));
        Assert.Equal(built[0].volumeDigest, BundledVolumeInstaller.Digest(Path.Combine(output, "imported-case.bytes")));
        Assert.False(Directory.Exists(Path.Combine(output, "pictures")));
    }

    [Fact]
    public void Import_LabelMissingFromTableIsNamed()
    {
        // The map still contains label 9, but this table stops at 5, so the message has to name
        // the absent value.
        var table = Path.Combine(dir, "short.json");
        File.WriteAllText(table, """{ "labels": [ { "value": 1, "name": "Body" }, { "value": 5, "name": "Cyst" } ] }""");

        var e = Assert.Throws<InvalidDataException>(() => NiftiImporter.CaseFrom(WriteNifti(), table, "x"));
        Assert.Contains("label 9", e.Message);
    }

    /// <summary>
    /// The lengths cut inside the header, one byte before the voxel data, and 100 bytes into the
    /// 3840 voxels.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(351)]
    [InlineData(352 + 100)]
    public void Read_TruncatedFileIsRejected(int length)
    {
        var path = WriteNifti();
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..length]);

        Assert.Throws<InvalidDataException>(() => NiftiImage.Read(path));
    }
}
