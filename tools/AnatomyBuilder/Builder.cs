using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Output;

namespace AnatomyBuilder;

/// <summary>Builds every shipped case (or imports one NIfTI label map) into the output folder.</summary>
public static class Builder
{
    public static IReadOnlyList<CaseBuilder.BuiltCase> Run(BuilderOptions options, Action<string> log)
    {
        Directory.CreateDirectory(options.outputDir);
        var specs = new List<Func<CaseSpec>>();
        if (options.niftiPath != null)
            specs.Add(() => Import.NiftiImporter.CaseFrom(options.niftiPath, options.niftiTable!, options.niftiName!));
        else
        {
            specs.Add(() => TorsoCase.Create(options.detail));
            specs.Add(() => PhantomCases.ShapePhantom(options.detail));
            specs.Add(() => PhantomCases.VascularPhantom(options.detail));
        }
        var built = new List<CaseBuilder.BuiltCase>();
        foreach (var make in specs)
        {
            var spec = make();
            log($"{spec.name}: label grid {spec.labelGrid.sizeX}×{spec.labelGrid.sizeY}×{spec.labelGrid.sizeZ} at {spec.labelGrid.spacingMm} mm");
            built.Add(CaseBuilder.Build(spec, options.outputDir, log));
        }
        if (options.niftiPath == null && options.cataloguePath != null && File.Exists(options.cataloguePath))
            log($"pictures: {GamePictures.Render(options.cataloguePath, built, options.outputDir).Count} games");
        return built;
    }
}
