/*
 * Turns the command-line arguments into one immutable options record. Parse starts from defaults
 * and walks the array once, left to right, replacing the record with a changed copy for each
 * option it recognises, so a repeated option keeps its last value. The first bad argument ends the
 * walk and is reported through error rather than thrown, so a caller has to look at error before
 * using the rest.
 */
using System.Globalization;

namespace AnatomyBuilder;

/// <summary>Command-line options of the builder.</summary>
public sealed record BuilderOptions(string outputDir, double detail, string? niftiPath, string? niftiTable, string? niftiName,
    string? error, string? cataloguePath = "content/catalogue.json", string? meshMapPath = null, string? meshCaseName = null)
{
    public const string Usage =
        "usage: AnatomyBuilder [--out DIR] [--detail MM] [--catalogue FILE] [--import-nifti MAP.nii TABLE.json NAME] [--import-meshes MAP.json NAME]";

    public static BuilderOptions Parse(string[] args)
    {
        var result = new BuilderOptions("content/generated", 1, null, null, null, null);
        for (var n = 0; n < args.Length; n++)
        {
            switch (args[n])
            {
                // The guard makes sure the value exists before ++n steps onto it. A trailing
                // "--out" fails the guard and falls to default, which reports it as incomplete.
                case "--out" when n + 1 < args.Length:
                    result = result with { outputDir = args[++n] };
                    break;
                case "--detail" when n + 1 < args.Length:
                    if (!double.TryParse(args[++n], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d < 1 || d > 8)
                        return result with { error = $"--detail wants a number from 1 to 8, not '{args[n]}'" };
                    result = result with { detail = d };
                    break;
                case "--catalogue" when n + 1 < args.Length:
                    result = result with { cataloguePath = args[++n] };
                    break;
                case "--import-nifti" when n + 3 < args.Length:
                    // Initialisers run in the order written, so the three ++n take the map, table
                    // and name in turn; reordering them would swap the values.
                    result = result with { niftiPath = args[++n], niftiTable = args[++n], niftiName = args[++n] };
                    break;
                case "--import-meshes" when n + 2 < args.Length:
                    result = result with { meshMapPath = args[++n], meshCaseName = args[++n] };
                    break;
                default:
                    return result with { error = $"unknown or incomplete option '{args[n]}'" };
            }
        }
        return result;
    }
}
