/*
 * Tests the check that compares organ sizes in a built label volume with a table of reference
 * ranges in millimetres. Valid and broken tables are run against the shared built torso, which
 * Torso hands over by case name. Load is expected to reject malformed entries, Run to reject
 * measurements that miss their range or cannot be made, and Measure is also called directly on an
 * organ of known shape.
 */
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;

namespace AnatomyBuilder.Tests.Output;

public class AnatomyReferenceCheckTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("references-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Wraps one or more reference entries in a table for the adult-torso case. The doubled dollar
    /// sign makes single braces literal JSON, and only the double braces insert text.
    /// </summary>
    string Table(string references)
    {
        var path = Path.Combine(dir, AnatomyReferenceCheck.FileName);
        File.WriteAllText(path, $$"""{ "case": "adult-torso", "references": [ {{references}} ] }""");
        return path;
    }

    /// <summary>
    /// Volume lookup passed to Run. It knows one case and answers null for other names.
    /// </summary>
    static Trainer.Case.LabelVolume? Torso(string name) => name == "adult-torso" ? BuiltCases.Torso.volume : null;

    [Fact]
    public void ShippedTable_HoldsOnTheBuiltTorso()
    {
        var shipped = Path.Combine(Path.GetDirectoryName(BuiltCases.ShippedCatalogue())!, AnatomyReferenceCheck.FileName);
        var results = AnatomyReferenceCheck.Run(shipped, Torso);
        // Assert.All passes on an empty list, so this minimum stops an emptied or shortened table
        // from counting as success.
        Assert.True(results.Count >= 15, $"{results.Count} references checked");
        Assert.All(results, r => Assert.InRange(r.valueMm, r.reference.minMm, r.reference.maxMm));
    }

    /// <summary>
    /// The ranges surround the full axes, twice the semi-axes: length 110, width 56 and thickness
    /// 38 mm. The slight tilt keeps craniocaudal close to length, so they share a range. The last
    /// row measures a single slice at y = -58.
    /// </summary>
    [Theory]
    [InlineData("length", null, 100, 125)]
    [InlineData("width", null, 50, 65)]
    [InlineData("thickness", null, 34, 48)]
    [InlineData("craniocaudal", null, 100, 125)]
    [InlineData("centreX", null, 55, 70)]
    [InlineData("transverse", -58.0, 40, 65)]
    public void Measure_KidneyMatchesItsAuthoredEllipsoid(string measure, double? atY, double min, double max)
    {
        // The right kidney is an ellipsoid of semi-axes 28, 55 and 19 mm centred at x = 62, tilted a little off y.
        var volume = BuiltCases.Torso.volume;
        // Pyramids and sinus carry labels of their own, so the whole organ is the union of three
        // label sets.
        var labels = volume.entries.Where(e => e.name is "Right Kidney" or "Right Renal Pyramids" or "Right Renal Sinus")
            .Select(e => (int)e.value).ToHashSet();
        // Measure only returns the number, so the reference's own bounds can be zero here and the
        // theory's range is applied below.
        var value = AnatomyReferenceCheck.Measure(volume, labels, new AnatomyReferenceCheck.Reference("kidney", measure, 0, 0, "", null, atY, null));
        Assert.InRange(value, min, max);
    }

    /// <summary>
    /// A spleen longer than 40 mm, a list in which just one of the names is unknown, and a slice at
    /// y = 900 that lies beyond the aorta.
    /// </summary>
    [Theory]
    [InlineData("""{ "organ": "Spleen", "measure": "length", "minMm": 20, "maxMm": 40, "source": "too small on purpose" }""", "Spleen: length is")]
    [InlineData("""{ "organ": "Spleen|Appendix", "measure": "length", "minMm": 20, "maxMm": 400, "source": "s" }""", "names 'Appendix', which is no tissue")]
    [InlineData("""{ "organ": "Aorta", "measure": "transverse", "atYMm": 900, "minMm": 1, "maxMm": 40, "source": "s" }""", "no cells to measure")]
    public void Run_OutOfRangeOrUnknown_FailsNamingTheOrgan(string reference, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnatomyReferenceCheck.Run(Table(reference), Torso));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These entries fail while the table is being read, so no volume is supplied.
    /// </summary>
    [Theory]
    [InlineData("""{ "organ": "Spleen", "measure": "girth", "minMm": 1, "maxMm": 2, "source": "s" }""", "unknown measure 'girth'")]
    [InlineData("""{ "organ": "Spleen", "measure": "length", "minMm": 9, "maxMm": 2, "source": "s" }""", "minMm is above maxMm")]
    [InlineData("""{ "organ": "Spleen", "measure": "length", "minMm": 1, "maxMm": 2 }""", "needs a \"source\"")]
    public void Load_BadEntry_ClearError(string reference, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnatomyReferenceCheck.Load(Table(reference)));
        Assert.Contains(message, e.Message);
    }
}
