using System.Text.Json;
using AnatomyBuilder.Output;
using AnatomyBuilder.Tests.Anatomy;
using Trainer.Case;
using Trainer.Games;

namespace AnatomyBuilder.Tests.Output;

/// <summary>The views measured on their rendered sonograms, as each game shows them.</summary>
public class ViewCheckTests
{
    static BookmarkPose Pose(string view) => BuiltCases.Torso.views.Single(v => v.view.name == view);

    public static TheoryData<string> HeartViews => HeartAnatomyTests.HeartViews;

    [Theory, MemberData(nameof(HeartViews))]
    public void HeartView_ShowsItsStructuresInOrder_FluidDarkerThanTissue(string name)
    {
        var torso = BuiltCases.Torso;
        var image = ViewImage.Render(torso.volume, Pose(name));

        Assert.Empty(ViewCheck.Failures(image, torso.volume));
        Assert.True(ViewCheck.FluidDarkerShare(image, torso.volume) > 0.8, name);
    }

    /// <summary>A heart of solid muscle fills the sector with heart tissue but must fail: its chambers show no blood.</summary>
    [Theory]
    [InlineData("Apical Four Chamber")]
    [InlineData("Parasternal Long Axis")]
    public void HeartView_OfASolidHeart_Fails(string name)
    {
        var torso = BuiltCases.Torso.volume;
        var muscle = torso.entries.Single(e => e.name == "Myocardium").value;
        var chambers = torso.entries.Where(e => e.name is "Left Ventricle" or "Right Ventricle" or "Left Atrium" or "Right Atrium")
            .Select(e => e.value).ToHashSet();
        var cells = torso.Cells.ToArray();
        for (var n = 0; n < cells.Length; n++)
            if (chambers.Contains(cells[n])) cells[n] = muscle;
        var solid = new LabelVolume(torso.sizeX, torso.sizeY, torso.sizeZ, (torso.originXMm, torso.originYMm, torso.originZMm),
            (torso.spacingXMm, torso.spacingYMm, torso.spacingZMm), torso.entries, cells);

        var failures = ViewCheck.Failures(ViewImage.Render(solid, Pose(name)), solid);

        Assert.Contains(failures, f => f.StartsWith("Left Ventricle shows in 0", StringComparison.Ordinal));
    }

    [Fact]
    public void HeartView_ShownWithTheMarkerOnTheLeft_FailsItsOrder()
    {
        var torso = BuiltCases.Torso;
        var pose = Pose("Parasternal Long Axis");
        var pointOfCare = pose with { view = pose.view with { orientation = MarkerOrientation.PointOfCare } };

        var failures = ViewCheck.Failures(ViewImage.Render(torso.volume, pointOfCare), torso.volume);

        Assert.Contains("Left Ventricle is not left of Left Atrium", string.Join("\n", failures));
    }

    /// <summary>
    /// Left to right on the screen of each game that shows the view, with the game's own marker setting: the
    /// echocardiography games put the apex left in the parasternal long axis and the left heart right in the
    /// four-chamber views; the point-of-care games keep the patient's right on the screen's left (transverse) and
    /// the head on the left (longitudinal).
    /// </summary>
    [Theory]
    [InlineData("cardiac-views-training", "Parasternal Long Axis", "Left Ventricle", "Left Atrium")]
    [InlineData("cardiac-views-test", "Parasternal Short Axis", "Right Ventricle", "Left Ventricle")]
    [InlineData("cardiac-views-test", "Apical Four Chamber", "Right Ventricle", "Left Ventricle")]
    [InlineData("cardiac-views-test", "Apical Four Chamber", "Right Atrium", "Left Atrium")]
    [InlineData("cardiac-views-training", "Subcostal Four Chamber", "Right Atrium", "Left Ventricle")]
    [InlineData("fast-views-training", "FAST Subxiphoid", "Right Atrium", "Left Ventricle")]
    [InlineData("fast-views-training", "FAST LUQ", "Spleen", "Left Kidney")]
    [InlineData("aorta-views-training", "Aorta Mid Transverse", "Inferior Vena Cava", "Aorta")]
    [InlineData("aorta-views-training", "Aorta Proximal Transverse", "Inferior Vena Cava", "Aorta")]
    public void GameView_ShowsTheFirstTissueLeftOfTheSecond(string gameId, string view, string left, string right)
    {
        using var catalogue = JsonDocument.Parse(File.ReadAllText(BuiltCases.ShippedCatalogue()));
        var game = catalogue.RootElement.GetProperty("modules").EnumerateArray().SelectMany(m => m.GetProperty("games").EnumerateArray())
            .Single(g => g.GetProperty("id").GetString() == gameId);
        Assert.Contains(view, game.GetProperty("views").EnumerateArray().Select(v => v.GetString()));
        var settings = game.GetProperty("settings");
        var flip = settings.TryGetProperty("flipSonogramHorizontal", out var f) && f.GetBoolean();
        var orientation = settings.TryGetProperty("markerOrientation", out var o) ? Enum.Parse<MarkerOrientation>(o.GetString()!) : MarkerOrientation.PointOfCare;
        var torso = BuiltCases.Torso;

        var shown = ViewCheck.Measure(ViewImage.Render(torso.volume, Pose(view)), torso.volume, UsGame.StartsMirrored(flip, orientation));

        Assert.True(shown[left].screenXMm < shown[right].screenXMm,
            $"{gameId} / {view}: {left} at {shown[left].screenXMm:0} mm, {right} at {shown[right].screenXMm:0} mm");
    }
}
