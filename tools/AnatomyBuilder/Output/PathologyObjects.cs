using System.Text;
using System.Text.Json;
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Anatomy.Pathology;

namespace AnatomyBuilder.Output;

/// <summary>
/// Writes each finding as a pathology object ready for a content bundle: the folder
/// "pathology/&lt;finding&gt;/" under the output folder holds its tissues' meshes (.glb, full and display) and its
/// descriptor "&lt;finding&gt;-variant.json", a prefab whose root is the bundle's template (the finding's name +
/// " Variant") and whose children are the tissues in the healthy torso's coordinates. "pathology/index.json"
/// lists every object with its template name, the bundle file name the trainer looks for, its files, the case it
/// fits and the view that shows it.
/// </summary>
public static class PathologyObjects
{
    public const string FolderName = "pathology";
    public const string IndexFileName = "index.json";

    /// <returns>the built meshes of every finding tissue, for the cases that contain them.</returns>
    public static IReadOnlyDictionary<OrganDefinition, CaseBuilder.BuiltTissue> Write(IReadOnlyList<Finding> findings,
        string healthyCase, string outputDir)
    {
        var all = findings.SelectMany(f => f.tissues).ToList();
        var meshes = new (Geometry.TriangleMesh full, Geometry.TriangleMesh display)[all.Count];
        Parallel.For(0, all.Count, n => meshes[n] = CaseBuilder.Mesh(all[n]));
        var built = new Dictionary<OrganDefinition, CaseBuilder.BuiltTissue>(ReferenceEqualityComparer.Instance);
        var next = 0;
        foreach (var finding in findings)
        {
            var folder = Folder(finding);
            var tissues = new List<CaseBuilder.BuiltTissue>();
            foreach (var t in finding.tissues)
            {
                // Labels belong to a case's volume; each case that holds the object numbers its tissues anew.
                var (full, display) = meshes[next++];
                tissues.Add(built[t] = CaseBuilder.WriteMeshes(t, 0, full, display, outputDir, folder));
            }
            File.WriteAllText(Path.Combine(outputDir, DescriptorPath(finding)), CaseDescriptorWriter.WriteObject(finding.BundleObjectName, tissues, folder));
        }
        File.WriteAllText(Path.Combine(outputDir, FolderName, IndexFileName), Index(findings, built, healthyCase));
        return built;
    }

    public static string Folder(Finding finding) => $"{FolderName}/{CaseBuilder.FileName(finding.name)}";

    public static string DescriptorPath(Finding finding) => $"{Folder(finding)}/{CaseBuilder.FileName(finding.BundleObjectName)}.json";

    static string Index(IReadOnlyList<Finding> findings, Dictionary<OrganDefinition, CaseBuilder.BuiltTissue> built, string healthyCase)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var f in findings)
            {
                w.WriteStartObject();
                w.WriteString("name", f.name);
                w.WriteString("template", f.BundleObjectName);
                w.WriteString("bundleFileName", f.BundleFileName);
                w.WriteString("folder", Folder(f));
                w.WriteString("descriptor", DescriptorPath(f));
                w.WriteStartArray("files");
                w.WriteStringValue(DescriptorPath(f));
                foreach (var t in f.tissues)
                {
                    w.WriteStringValue(built[t].fullFile);
                    w.WriteStringValue(built[t].displayFile);
                }
                w.WriteEndArray();
                w.WriteString("fitsCase", healthyCase);
                w.WriteString("view", f.view);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }
}
