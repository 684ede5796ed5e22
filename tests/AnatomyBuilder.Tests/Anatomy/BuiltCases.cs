using AnatomyBuilder.Output;

namespace AnatomyBuilder.Tests.Anatomy;

/// <summary>The shipped cases built once at reduced resolution (3 mm) into a temporary folder, shared by the tests.</summary>
public static class BuiltCases
{
    public const double TestDetail = 3;
    static readonly Lazy<(string dir, IReadOnlyList<CaseBuilder.BuiltCase> cases)> built = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "anatomy-tests-" + Environment.ProcessId);
        // Shared by every test of the run, so removed when the test process ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { System.IO.Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        };
        var cases = Builder.Run(Options(dir), _ => { });
        return (dir, cases);
    });

    public static string Directory => built.Value.dir;

    /// <summary>Options of the test build: reduced detail and the shipped catalogue (for the game pictures).</summary>
    public static BuilderOptions Options(string outputDir) =>
        new(outputDir, TestDetail, null, null, null, null, ShippedCatalogue());

    public static string ShippedCatalogue()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "UltrasoundTrainer.slnx"))) d = d.Parent;
        return Path.Combine(d!.FullName, "content", "catalogue.json");
    }
    public static IReadOnlyList<CaseBuilder.BuiltCase> All => built.Value.cases;

    public static CaseBuilder.BuiltCase Case(string name) => built.Value.cases.Single(c => c.definition.name == name);
    public static CaseBuilder.BuiltCase ByVolume(string volumeFileName) => built.Value.cases.Single(c => c.definition.volumeFileName == volumeFileName);
    public static CaseBuilder.BuiltCase Torso => Case("Adult Torso");
}
