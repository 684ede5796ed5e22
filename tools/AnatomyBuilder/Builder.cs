/*
 * Turns the builder options into finished cases on disk and checks them on the way. Run picks the
 * case definitions, builds each and checks its view images, then has BuildPathology derive the
 * abnormal patients from the first case. When a game catalogue is present and nothing was
 * imported, pictures, reference measures, question points and video frames follow, using the cases
 * built so far. The first entry of the built list serves as the torso throughout, so the order of
 * the definitions matters.
 */
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Anatomy.Pathology;
using AnatomyBuilder.Output;

namespace AnatomyBuilder;

/// <summary>Builds every shipped case (or imports one NIfTI label map or one set of surface meshes) into the output folder.</summary>
public static class Builder
{
    public static IReadOnlyList<CaseBuilder.BuiltCase> Run(BuilderOptions options, Action<string> log)
    {
        Directory.CreateDirectory(options.outputDir);
        // Held as functions so that each case's meshes and grids are made just before that case is
        // built, not all up front.
        var definitions = new List<Func<CaseDefinition>>();
        var imports = options.niftiPath != null || options.meshMapPath != null;
        // A NIfTI path takes precedence over a mesh map when both are set. The table and the names
        // are taken as non-null, so the options must supply them along with their path.
        if (options.niftiPath != null)
            definitions.Add(() => Import.NiftiImporter.CaseFrom(options.niftiPath, options.niftiTable!, options.niftiName!));
        else if (options.meshMapPath != null)
            definitions.Add(() => Import.MeshImporter.CaseFrom(options.meshMapPath, options.meshCaseName!));
        else
        {
            // Has to stay first: the pathology and the videos below read built[0].
            definitions.Add(() => TorsoCase.Create(options.detail));
            definitions.Add(() => PhantomCases.ShapePhantom(options.detail));
            definitions.Add(() => PhantomCases.VascularPhantom(options.detail));
        }
        var built = new List<CaseBuilder.BuiltCase>();
        foreach (var make in definitions)
        {
            var definition = make();
            log($"{definition.name}: label grid {definition.labelGrid.sizeX}×{definition.labelGrid.sizeY}×{definition.labelGrid.sizeZ} at {definition.labelGrid.spacingMm} mm");
            var result = CaseBuilder.Build(definition, options.outputDir, log);
            // Works on the built result, so it has to follow Build; each case gets its own folder
            // under views.
            ViewImageCheck.Run(result, Path.Combine(options.outputDir, "views", definition.volumeFileName), log);
            built.Add(result);
        }
        if (options.niftiPath == null) built.AddRange(BuildPathology(built[0], options, log));
        // A catalogue path that doesn't exist skips this whole block without an error. It comes
        // after the pathology so that lookups by volume file name also find the abnormal patients;
        // an unknown name yields null.
        if (!imports && options.cataloguePath != null && File.Exists(options.cataloguePath))
        {
            log($"pictures: {GamePictures.Render(options.cataloguePath, built, options.outputDir).Count} games");
            // The reference file is looked for beside the catalogue, and its check is skipped if
            // it is absent.
            var references = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.cataloguePath))!, AnatomyReferenceCheck.FileName);
            if (File.Exists(references))
                log($"references: {AnatomyReferenceCheck.Run(references, name => built.FirstOrDefault(c => c.definition.volumeFileName == name)?.volume).Count} organ measures within adult ranges");
            log($"questions: {QuestionPointCheck.Run(options.cataloguePath, name => built.FirstOrDefault(c => c.definition.volumeFileName == name)?.volume)} points inside their tissues");
            log($"tutorial video: {TutorialVideoFrames.Render(built[0], options.outputDir).Count} frames");
            foreach (var (folder, view) in TutorialVideoFrames.ModuleClips)
                log($"{folder} video: {TutorialVideoFrames.Render(built[0], options.outputDir, view, folder).Count} frames");
        }
        return built;
    }

    /// <summary>
    /// The pathology objects, then each abnormal patient as the torso plus its findings: the torso's meshes are
    /// shared and only the findings are painted into a copy of its label volume. Each finding is checked in
    /// every patient that holds it.
    /// </summary>
    static IEnumerable<CaseBuilder.BuiltCase> BuildPathology(CaseBuilder.BuiltCase torso, BuilderOptions options, Action<string> log)
    {
        // Runs on through the next two messages, so the second time includes the first: placed in
        // 2 s and made in 5 s means 3 s of writing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var findings = new TorsoFindings(torso.definition.organs, torso.definition.views, options.detail).All();
        log($"pathology findings placed in {clock.Elapsed.TotalSeconds:0.0} s");
        // Written once for all findings; each patient's variant then looks its meshes up here.
        var meshes = PathologyObjects.Write(findings, torso.definition.volumeFileName, options.outputDir);
        log($"pathology objects: {findings.Count} made in {clock.Elapsed.TotalSeconds:0.0} s");
        var cases = new List<CaseBuilder.BuiltCase>();
        var failures = new List<string>();
        Directory.CreateDirectory(Path.Combine(options.outputDir, "pictures"));
        foreach (var patient in PathologyCases.All)
        {
            clock.Restart();
            var built = CaseBuilder.BuildVariant(PathologyCases.Definition(torso.definition, patient, findings), torso, o => meshes[o],
                options.outputDir);
            // Single throws if a patient names a finding that is missing or defined twice. That
            // happens outside the try, so it ends the build at once.
            foreach (var finding in patient.findings.Select(name => findings.Single(f => f.name == name)))
            {
                // A finding that fails its check is noted and the loop goes on, so one run reports
                // all such failures. Other exception types are not caught.
                FindingCheck.Figures f;
                try { f = FindingCheck.Run(built, finding, Path.Combine(options.outputDir, "pictures", $"{patient.volumeFileName}.{CaseBuilder.FileName(finding.name)}.png")); }
                catch (InvalidDataException e) { failures.Add(e.Message); continue; }
                // Touching names are sorted to keep the log stable, and the part about lines
                // between two tissues appears only when the finding has a between pair.
                log($"  {finding.name}: {f.cells} cells, touching {string.Join(", ", f.touching.Order())}; view '{finding.view}': {f.imagedSamples} samples, "
                    + $"inside/tissue {f.insideToTissue:0.00}, behind/beside {f.behindToBeside:0.00}, edge/tissue {f.edgeToTissue:0.0}, shadow/tissue {f.shadowToTissue:0.00}, "
                    + $"lit {f.litShare:P0}" + (finding.between is var (one, other) ? $", between {one} and {other} on {f.betweenLines} lines over {f.stripeLengthMm:0} mm, {f.stripeRunMm:0.0} mm " + (finding.betweenAcross ? "across" : "along") + " the beam" : ""));
            }
            log($"{patient.name}: built in {clock.Elapsed.TotalSeconds:0.0} s");
            cases.Add(built);
        }
        // Thrown after the last patient, with one line per failed finding. It also leaves Run, so
        // no case list is returned and the catalogue steps don't start.
        if (failures.Count > 0) throw new InvalidDataException("findings are not where or as they should be:\n  " + string.Join("\n  ", failures));
        return cases;
    }
}
