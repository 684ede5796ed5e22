/*
 * Gives each test its own copy of a generated case, so that descriptors can be overwritten without
 * touching the source in TorsoCase.GeneratedFolder. The constructor copies the case's files, and
 * the tests then read or replace the JSON through the members below.
 */
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Case;

/// <summary>
/// A temporary content folder: a catalogue beside a "generated" folder holding a copy of the small vascular
/// phantom, which tests may damage. Deleted on dispose.
/// </summary>
internal sealed class DamagedContentFolder : IDisposable
{
    public const string CaseName = "vascular-phantom";
    public readonly string root = Path.Combine(Path.GetTempPath(), "damaged-content-" + Guid.NewGuid());
    public string CasesDir => Path.Combine(root, "generated");
    /// <summary>
    /// Nothing exists at this path until WriteCatalogue is called; the constructor copies case
    /// files only.
    /// </summary>
    public string CataloguePath => Path.Combine(root, "catalogue.json");
    public string DescriptorPath => Path.Combine(CasesDir, CaseName + Trainer.Case.CaseLoader.DescriptorExtension);

    public DamagedContentFolder()
    {
        var source = TorsoCase.GeneratedFolder;
        Directory.CreateDirectory(Path.Combine(CasesDir, CaseName));
        foreach (var file in Directory.GetFiles(Path.Combine(source, CaseName)))
            File.Copy(file, Path.Combine(CasesDir, CaseName, Path.GetFileName(file)));
        // The descriptor and the ".bytes" file lie beside the case's folder, not inside it, so the
        // loop above does not reach them.
        foreach (var extension in new[] { Trainer.Case.CaseLoader.DescriptorExtension, ".bytes" })
            File.Copy(Path.Combine(source, CaseName + extension), Path.Combine(CasesDir, CaseName + extension));
    }

    public string Descriptor => File.ReadAllText(DescriptorPath);

    public void WriteDescriptor(string json) => File.WriteAllText(DescriptorPath, json);

    public void WriteCatalogue(string json) => File.WriteAllText(CataloguePath, json);

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }
}
