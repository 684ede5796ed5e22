using System.Security.Cryptography;
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using Trainer.Case;

namespace AnatomyBuilder.Output;

/// <summary>
/// Turns a case description into its files: per tissue a full mesh (slicing, ray casts) and a decimated display
/// mesh as .glb, the label volume (.bytes) and the case descriptor (.case.json) that names them all.
/// </summary>
public static class CaseBuilder
{
    public sealed record BuiltTissue(OrganDefinition definition, byte label, TriangleMesh full, TriangleMesh display, string fullFile, string displayFile);

    public sealed record BuiltCase(CaseDefinition definition, LabelVolume volume, IReadOnlyList<BuiltTissue> tissues,
        TriangleMesh bodyDisplay, string bodySurfaceFile, IReadOnlyList<BookmarkPose> views, string volumeDigest);

    public static BuiltCase Build(CaseDefinition definition, string outputDir, Action<string>? log = null)
    {
        var caseDir = Path.Combine(outputDir, definition.volumeFileName);
        Directory.CreateDirectory(caseDir);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var volume = LabelVolumeFrom(definition);
        log?.Invoke($"  label volume filled in {clock.Elapsed.TotalSeconds:0.0} s");
        var meshes = new (TriangleMesh full, TriangleMesh display)[definition.organs.Count];
        // Each organ's mesh depends on nothing else, so any schedule gives the same files; big ones start first.
        var bySize = Enumerable.Range(0, definition.organs.Count).OrderByDescending(n => definition.organs[n].fullTriangles).ThenBy(n => n).ToArray();
        Parallel.ForEach(bySize, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n => meshes[n] = Mesh(definition.organs[n]));
        log?.Invoke($"  meshes made in {clock.Elapsed.TotalSeconds:0.0} s");
        FitDisplayMeshesUnderBodySurface(definition.labelGrid, meshes);
        var tissues = new List<BuiltTissue>();
        for (var n = 0; n < definition.organs.Count; n++)
        {
            var o = definition.organs[n];
            var (full, display) = meshes[n];
            tissues.Add(WriteMeshes(o, (byte)(n + 1), full, display, outputDir, definition.volumeFileName));
            log?.Invoke($"  {o.name}: {full.TriangleCount} triangles, display {display.TriangleCount}");
        }
        // The body surface shown in the 3-D view is the outermost tissue's display mesh (skin, or the gel block).
        var bodyDisplay = tissues[0].display;
        File.WriteAllBytes(Path.Combine(caseDir, "body-surface.glb"), GlbWriter.Write("Body Surface", bodyDisplay));
        return Finish(definition, volume, tissues, bodyDisplay, $"{definition.volumeFileName}/body-surface.glb", outputDir, log);
    }

    /// <summary>
    /// Builds a case whose tissues are those of <paramref name="basedOn"/>, unchanged and in the same order,
    /// followed by added ones whose meshes are already made (<paramref name="added"/>). Only the added tissues are
    /// painted into a copy of the base's label volume, and the base's mesh files are shared, not written again:
    /// the result is the same as a full build of the same tissues, for a fraction of its time.
    /// </summary>
    public static BuiltCase BuildVariant(CaseDefinition definition, BuiltCase basedOn, Func<OrganDefinition, BuiltTissue> added,
        string outputDir, Action<string>? log = null)
    {
        var baseCount = basedOn.definition.organs.Count;
        if (definition.organs.Count < baseCount || Enumerable.Range(0, baseCount).Any(n => !ReferenceEquals(definition.organs[n], basedOn.definition.organs[n])))
            throw new InvalidOperationException($"{definition.name}: a variant keeps its base's tissues first and unchanged");
        var volume = LabelVolumeFrom(definition, basedOn.volume, baseCount);
        var tissues = basedOn.tissues.ToList();
        for (var n = baseCount; n < definition.organs.Count; n++)
            tissues.Add(added(definition.organs[n]) with { label = (byte)(n + 1) });
        return Finish(definition, volume, tissues, basedOn.bodyDisplay, basedOn.bodySurfaceFile, outputDir, log, basedOn.views);
    }

    /// <summary>Writes a tissue's full and display meshes as "&lt;folder&gt;/&lt;name&gt;.glb" and ".display.glb" under the output folder.</summary>
    public static BuiltTissue WriteMeshes(OrganDefinition o, byte label, TriangleMesh full, TriangleMesh display, string outputDir, string folder)
    {
        if (full.OpenEdgeCount() != 0 || display.OpenEdgeCount() != 0)
            throw new InvalidOperationException($"{folder}/{o.name}: mesh is not closed");
        var file = FileName(o.name);
        Directory.CreateDirectory(Path.Combine(outputDir, folder));
        File.WriteAllBytes(Path.Combine(outputDir, folder, file + ".glb"), GlbWriter.Write(o.name, full));
        File.WriteAllBytes(Path.Combine(outputDir, folder, file + ".display.glb"), GlbWriter.Write(o.name, display));
        return new BuiltTissue(o, label, full, display, $"{folder}/{file}.glb", $"{folder}/{file}.display.glb");
    }

    /// <param name="planned">views already planned on the same body (a variant's base): they keep their poses, as a
    /// sonographer's window does not move because a finding appears behind it.</param>
    static BuiltCase Finish(CaseDefinition definition, LabelVolume volume, IReadOnlyList<BuiltTissue> tissues, TriangleMesh bodyDisplay,
        string bodySurfaceFile, string outputDir, Action<string>? log, IReadOnlyList<BookmarkPose>? planned = null)
    {
        var volumePath = Path.Combine(outputDir, definition.volumeFileName + ".bytes");
        volume.Save(volumePath);
        var digest = Convert.ToBase64String(MD5.HashData(File.ReadAllBytes(volumePath)));
        var views = definition.views.Select(v => planned?.FirstOrDefault(p => p.view.name == v.name) is { } known ? known with { view = v }
            : BookmarkPose.Plan(v, definition.organs[0].shape, volume)).ToList();
        foreach (var view in views)
        {
            var labels = view.view.targets.Select(name => (int)tissues.Single(t => t.definition.name == name).label).ToHashSet();
            var share = view.SectorShare(volume, labels);
            log?.Invoke($"  view {view.view.name}: targets fill {share:P1} of the sector");
            if (share < view.view.minShare)
                throw new InvalidOperationException($"{definition.name}: view '{view.view.name}' shows its targets in only {share:P1} of its sector");
            if (view.view.structures == null) continue;
            var image = ViewImage.Render(volume, view);
            log?.Invoke($"  view {view.view.name}: fluid darker than the tissue around it in {ViewCheck.FluidDarkerShare(image, volume):P0} of its samples");
            var failures = ViewCheck.Failures(image, volume);
            if (failures.Count > 0)
                throw new InvalidOperationException($"{definition.name}: view '{view.view.name}' on its sonogram:\n  " + string.Join("\n  ", failures));
        }
        var built = new BuiltCase(definition, volume, tissues, bodyDisplay, bodySurfaceFile, views, digest);
        File.WriteAllText(Path.Combine(outputDir, definition.volumeFileName + ".case.json"), CaseDescriptorWriter.Write(built));
        return built;
    }

    /// <summary>A tissue's full mesh (slicing, ray casts) and its decimated display mesh.</summary>
    public static (TriangleMesh full, TriangleMesh display) Mesh(OrganDefinition o)
    {
        TriangleMesh full;
        if (o.surface != null) full = o.surface;
        else
        {
            var raw = MarchingTetrahedra.Extract(ScalarGrid.Sample(o.shape, o.meshStepMm));
            if (raw.TriangleCount == 0) throw new InvalidOperationException($"{o.name}: the shape is empty");
            TaubinSmoothing.Apply(raw, 8);
            full = raw.TriangleCount > o.fullTriangles ? QuadricDecimator.Decimate(raw, o.fullTriangles) : raw;
        }
        var display = full.TriangleCount > o.displayTriangles ? QuadricDecimator.Decimate(full, o.displayTriangles) : full;
        return (full, display);
    }

    /// <summary>Depth every display mesh keeps under the body surface's display mesh, which the 3-D view draws over them.</summary>
    public const double DisplayMarginMm = 1.5;

    /// <summary>
    /// Pulls each inner tissue's display mesh under the outermost tissue's display mesh (the body surface in the 3-D
    /// view): decimated layers that follow the skin a few millimetres down would otherwise show through it where it
    /// curves (shoulders, chest). Full meshes, used for slicing and ray casts, stay as they are.
    /// </summary>
    static void FitDisplayMeshesUnderBodySurface(GridDefinition labelGrid, (TriangleMesh full, TriangleMesh display)[] meshes)
    {
        var g = labelGrid;
        var box = new Box3(g.origin, g.origin + new Vec3(g.sizeX, g.sizeY, g.sizeZ) * g.spacingMm).Expand(4);
        var surface = BodyVolume.FromMesh(meshes[0].display, GridDefinition.Covering(box, Math.Min(1, g.spacingMm)));
        Parallel.For(1, meshes.Length, n => meshes[n].display = surface.PulledInside(meshes[n].display, DisplayMarginMm));
    }

    /// <summary>Labels in fill order: each tissue paints its cells over the tissues before it.</summary>
    public static LabelVolume LabelVolumeFrom(CaseDefinition definition) => LabelVolumeFrom(definition, null, 0);

    /// <summary>
    /// Labels in fill order, starting from <paramref name="start"/>, which already holds the first
    /// <paramref name="painted"/> tissues of the same grid (null: an empty grid).
    /// </summary>
    static LabelVolume LabelVolumeFrom(CaseDefinition definition, LabelVolume? start, int painted)
    {
        var g = definition.labelGrid;
        var cells = start?.Cells.ToArray() ?? new byte[g.CellCount];
        if (cells.Length != g.CellCount) throw new InvalidOperationException($"{definition.name}: the base volume has another grid");
        var entries = new List<LabelEntry> { new(0, "Outside", (byte)TissueAcoustics.None, 0) };
        for (var n = 0; n < definition.organs.Count; n++)
        {
            var o = definition.organs[n];
            var label = (byte)(n + 1);
            entries.Add(new LabelEntry(label, o.name, (byte)o.acousticClass, (byte)o.tissueType));
            if (n < painted) continue;
            var b = o.shape.bounds;
            int i0 = Lo(b.min.x, g.origin.x, g.spacingMm, g.sizeX), i1 = Hi(b.max.x, g.origin.x, g.spacingMm, g.sizeX);
            int j0 = Lo(b.min.y, g.origin.y, g.spacingMm, g.sizeY), j1 = Hi(b.max.y, g.origin.y, g.spacingMm, g.sizeY);
            int k0 = Lo(b.min.z, g.origin.z, g.spacingMm, g.sizeZ), k1 = Hi(b.max.z, g.origin.z, g.spacingMm, g.sizeZ);
            Parallel.For(k0, k1 + 1, k =>
            {
                for (var j = j0; j <= j1; j++)
                for (var i = i0; i <= i1; i++)
                    if (o.shape.Contains(g.CellCenter(i, j, k))) cells[g.Index(i, j, k)] = label;
            });
        }
        return new LabelVolume(g.sizeX, g.sizeY, g.sizeZ, ((float)g.origin.x, (float)g.origin.y, (float)g.origin.z),
            ((float)g.spacingMm, (float)g.spacingMm, (float)g.spacingMm), entries, cells);
    }

    static int Lo(double v, double origin, double s, int n) => Math.Clamp((int)Math.Floor((v - origin) / s), 0, n - 1);
    static int Hi(double v, double origin, double s, int n) => Math.Clamp((int)Math.Ceiling((v - origin) / s), 0, n - 1);

    public static string FileName(string name) => name.ToLowerInvariant().Replace(' ', '-');
}
