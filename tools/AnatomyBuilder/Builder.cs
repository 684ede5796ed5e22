using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Output;

namespace AnatomyBuilder;

/// <summary>Builds every shipped case (or imports one NIfTI label map) into the output folder.</summary>
public static class Builder
{
    public static IReadOnlyList<CaseBuilder.BuiltCase> Run(BuilderOptions options, Action<string> log)
    {
        Directory.CreateDirectory(options.outputDir);
        var definitions = new List<Func<CaseDefinition>>();
        if (options.niftiPath != null)
            definitions.Add(() => Import.NiftiImporter.CaseFrom(options.niftiPath, options.niftiTable!, options.niftiName!));
        else
        {
            definitions.Add(() => TorsoCase.Create(options.detail));
            definitions.Add(() => PhantomCases.ShapePhantom(options.detail));
            definitions.Add(() => PhantomCases.VascularPhantom(options.detail));
        }
        var built = new List<CaseBuilder.BuiltCase>();
        foreach (var make in definitions)
        {
            var definition = make();
            log($"{definition.name}: label grid {definition.labelGrid.sizeX}×{definition.labelGrid.sizeY}×{definition.labelGrid.sizeZ} at {definition.labelGrid.spacingMm} mm");
            built.Add(CaseBuilder.Build(definition, options.outputDir, log));
        }
        if (options.niftiPath == null && options.cataloguePath != null && File.Exists(options.cataloguePath))
        {
            log($"pictures: {GamePictures.Render(options.cataloguePath, built, options.outputDir).Count} games");
            log($"questions: {QuestionPointCheck.Run(options.cataloguePath, name => built.FirstOrDefault(c => c.definition.volumeFileName == name)?.volume)} points inside their tissues");
            log($"tutorial video: {TutorialVideoFrames.Render(built[0], options.outputDir).Count} frames");
        }
        return built;
    }
}
