/*
 * Tests how command-line arguments become builder options: the defaults, a line using each option,
 * and faulty input. Parse reports faults through the error property, which stays null on success,
 * so no exception is expected.
 */
namespace AnatomyBuilder.Tests.Output;

public class BuilderOptionsTests
{
    [Fact]
    public void Parse_NoArgumentsGivesTheShippedDefaults()
    {
        var o = BuilderOptions.Parse([]);

        Assert.Equal(("content/generated", 1.0, "content/catalogue.json"), (o.outputDir, o.detail, o.cataloguePath));
        Assert.Null(o.error);
        Assert.Null(o.niftiPath);
    }

    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var o = BuilderOptions.Parse(["--out", "x", "--detail", "2.5", "--catalogue", "c.json", "--import-nifti", "m.nii", "t.json", "Case"]);

        Assert.Equal(("x", 2.5, "c.json"), (o.outputDir, o.detail, o.cataloguePath));
        Assert.Equal(("m.nii", "t.json", "Case"), (o.niftiPath, o.niftiTable, o.niftiName));
        Assert.Null(o.error);
    }

    /// <summary>
    /// In order: a number that is too low, a word where a number belongs, an option without its
    /// value, an import with two of its three values, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("'0.5'", "--detail", "0.5")]
    [InlineData("'fine'", "--detail", "fine")]
    [InlineData("'--out'", "--out")]
    [InlineData("'--import-nifti'", "--import-nifti", "m.nii", "t.json")]
    [InlineData("'--colour'", "--colour", "red")]
    public void Parse_BadArgumentsAreNamed(string named, params string[] args)
    {
        var o = BuilderOptions.Parse(args);

        Assert.Contains(named, o.error);
    }
}
