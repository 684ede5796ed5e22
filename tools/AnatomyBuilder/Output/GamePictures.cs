using System.Text.Json;
using Engine;
using Trainer.Case;
using Trainer.Games;
using Trainer.Simulation;
using NVector3 = System.Numerics.Vector3;

namespace AnatomyBuilder.Output;

/// <summary>
/// Renders each catalogue game's picture with the trainer's own B-mode synthesis at the view the game is about
/// (see <see cref="PictureView"/>; straight down into the top face of a phantom): the probe plane is sampled from
/// the case's label volume into a class buffer, exactly what the slice camera would hand the sonogram, and the
/// fan is saved as "pictures/&lt;game id&gt;.png".
/// </summary>
public static class GamePictures
{
    internal const int Width = 320, Height = 240;

    public static IReadOnlyList<string> Render(string cataloguePath, IReadOnlyList<CaseBuilder.BuiltCase> cases, string outputDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(cataloguePath));
        var dir = Path.Combine(outputDir, "pictures");
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        var synthesizer = new BModeSynthesizer(192, 384, Width, Height);
        var games = doc.RootElement.GetProperty("modules").EnumerateArray().SelectMany(m => m.GetProperty("games").EnumerateArray());
        if (doc.RootElement.TryGetProperty("instructionalGames", out var lessons)) games = games.Concat(lessons.EnumerateArray());
        foreach (var game in games)
        {
            var id = game.GetProperty("id").GetString()!;
            var built = CaseFor(game, cases);
            if (built == null) continue;
            var pose = PictureView(game, built);
            var geometry = pose == null ? new ScanGeometry(60, 5, 100) : pose.view.Geometry;
            var slice = Slice(built, pose, geometry);
            synthesizer.Synthesize(slice, geometry, new BModeSettings());
            var path = Path.Combine(dir, id + ".png");
            File.WriteAllBytes(path, Png(synthesizer.fanImage, StartsMirrored(game)));
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// The patient a game's picture shows: its case, or, for a game that places pathology objects into the healthy
    /// torso, the built patient that holds exactly those findings, so the picture shows what the game will.
    /// </summary>
    public static CaseBuilder.BuiltCase? CaseFor(JsonElement game, IReadOnlyList<CaseBuilder.BuiltCase> cases)
    {
        var caseName = game.GetProperty("case").GetString();
        if (caseName == Anatomy.TorsoCase.VolumeName && game.TryGetProperty("settings", out var settings)
            && settings.TryGetProperty("pathologyObjects", out var objects) && objects.GetArrayLength() > 0)
        {
            var names = objects.EnumerateArray().Select(o => o.GetString()).ToHashSet();
            var patient = Anatomy.Pathology.PathologyCases.All.FirstOrDefault(p => names.SetEquals(p.findings));
            if (patient != null && cases.FirstOrDefault(c => c.definition.volumeFileName == patient.volumeFileName) is { } withFindings)
                return withFindings;
        }
        return cases.FirstOrDefault(c => c.definition.volumeFileName == caseName);
    }

    /// <summary>
    /// The view a game's picture shows, so each game shows its own target: the view the catalogue names for the
    /// picture ("pictureView"), else the first view of a sequence ("views"), else the view of the first target
    /// tissue (the one named after it, as "Liver" or "Right Kidney Long Axis", or the first that shows it); a
    /// phantom game that names none shows the whole phantom from above (null), any other the case's first view.
    /// </summary>
    public static BookmarkPose? PictureView(JsonElement game, CaseBuilder.BuiltCase built)
    {
        BookmarkPose? Named(string? name) => built.views.FirstOrDefault(v => v.view.name == name);
        if (game.TryGetProperty("pictureView", out var pictureView))
            return Named(pictureView.GetString()) ?? throw new InvalidOperationException(
                $"game '{game.GetProperty("id").GetString()}': its picture view '{pictureView.GetString()}' is not a view of its case");
        if (game.TryGetProperty("views", out var views) && views.GetArrayLength() > 0)
            return Named(views[0].GetString());
        if (game.TryGetProperty("fields", out var fields))
            foreach (var key in new[] { "targetTissueNames", "candidateTissueNames" })
                if (fields.TryGetProperty(key, out var names) && names.GetArrayLength() > 0 && names[0].GetString() is { } target
                    && (built.views.FirstOrDefault(v => v.view.name.StartsWith(target, StringComparison.Ordinal))
                        ?? built.views.FirstOrDefault(v => v.view.targets.Contains(target))) is { } match)
                    return match;
        return built.definition.isPhantom ? null : built.views.FirstOrDefault();
    }

    static SliceView Slice(CaseBuilder.BuiltCase built, BookmarkPose? pose, ScanGeometry geometry)
    {
        var volume = built.volume;
        var origin = pose?.position ?? new Geometry.Vec3(0, 0, volume.originZMm + volume.sizeZ * volume.spacingZMm - 3);
        var right = pose?.right ?? new Geometry.Vec3(-1, 0, 0);
        var forward = pose?.forward ?? new Geometry.Vec3(0, 0, -1);
        return Slice(volume, origin, right, forward, geometry);
    }

    /// <summary>The class buffer of the probe plane at <paramref name="origin"/>, its lateral axis and beam direction given.</summary>
    internal static SliceView Slice(LabelVolume volume, Geometry.Vec3 origin, Geometry.Vec3 right, Geometry.Vec3 forward, ScanGeometry geometry)
    {
        var classes = new byte[256];
        foreach (var e in volume.entries) classes[e.value] = e.acousticClass;
        var slice = new SliceView { width = Width * 2, height = Height * 2 };
        slice.classBuffer = new byte[slice.width * slice.height];
        slice.MapOntoFanRectangle(geometry);
        slice.patientOrigin = new NVector3((float)origin.x, (float)origin.y, (float)origin.z);
        slice.patientPerX = new NVector3((float)right.x, (float)right.y, (float)right.z);
        slice.patientPerZ = new NVector3((float)forward.x, (float)forward.y, (float)forward.z);
        for (var row = 0; row < slice.height; row++)
        for (var column = 0; column < slice.width; column++)
        {
            var x = (column + 0.5f - slice.columnOrigin) / slice.columnPerX;
            var z = (row + 0.5f - slice.rowOrigin) / slice.rowPerZ;
            var p = origin + right * x + forward * z;
            slice.classBuffer[row * slice.width + column] = classes[volume.LabelAt((float)p.x, (float)p.y, (float)p.z)];
        }
        return slice;
    }

    /// <summary>Whether the game shows its sonogram mirrored (its marker convention and flip setting), as its picture must.</summary>
    static bool StartsMirrored(JsonElement game)
    {
        var flip = false;
        var orientation = MarkerOrientation.PointOfCare;
        if (game.TryGetProperty("settings", out var settings))
        {
            if (settings.TryGetProperty("flipSonogramHorizontal", out var f)) flip = f.GetBoolean();
            if (settings.TryGetProperty("markerOrientation", out var o)) orientation = Enum.Parse<MarkerOrientation>(o.GetString()!);
        }
        return UsGame.StartsMirrored(flip, orientation);
    }

    /// <summary>The fan as a grey PNG, near edge at the top as on a scanner, mirrored left-right when the game shows it so.</summary>
    internal static byte[] Png(byte[] fan, bool mirrored = false)
    {
        var texture = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        for (var row = 0; row < Height; row++)
        for (var column = 0; column < Width; column++)
        {
            var g = fan[row * Width + (mirrored ? Width - 1 - column : column)];
            pixels[(Height - 1 - row) * Width + column] = new Color32(g, g, g, 255);
        }
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }
}
