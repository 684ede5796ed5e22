/*
 * Checks the heart mainly by walking straight lines through the torso's label volume in 0.5 mm
 * steps and reading the tissue name at each point. NameAt does the lookup for the cavity, wall,
 * septum and view tests, while the long-axis test measures on the skin's continuous shape instead.
 * The first use of the shared torso builds the cases. A step is much finer than a 3 mm cell, so a
 * length is good to about a cell and the expected ranges are wide.
 */
using AnatomyBuilder.Anatomy;
using AnatomyBuilder.Geometry;
using AnatomyBuilder.Output;

namespace AnatomyBuilder.Tests.Anatomy;

/// <summary>The heart's shape and place, measured on the built label volume (3 mm test grid).</summary>
public class HeartAnatomyTests
{
    /// <summary>
    /// A label without an entry becomes "Outside", so callers compare names and need no null check.
    /// </summary>
    static string NameAt(Vec3 p)
    {
        var v = BuiltCases.Torso.volume;
        return v.EntryOf(v.LabelAt((float)p.x, (float)p.y, (float)p.z))?.name ?? "Outside";
    }

    /// <summary>Length of the run of <paramref name="name"/> along a line through <paramref name="from"/>, both ways, 0.5 mm steps.</summary>
    static double Run(Vec3 from, Vec3 direction, string name)
    {
        var d = direction.Normalized;
        double length = 0;
        // The backward sweep starts at 0.5 so that the starting point counts once: hits at 0, 0.5
        // and 1 forwards and at 0.5 and 1 backwards give 2.5 mm.
        foreach (var sign in new[] { 1, -1 })
            for (var t = sign > 0 ? 0 : 0.5; NameAt(from + d * (sign * t)) == name && t < 200; t += 0.5) length += 0.5;
        return length;
    }

    [Fact]
    public void LeftVentricle_HasADiastolicCavityOfAbout50MmInsideA10MmWall()
    {
        var frame = CardiacAnatomy.HeartFrame();
        var center = CardiacAnatomy.LeftVentricleCenterMm;
        var acrossCavity = Run(center, frame.axisX + frame.axisZ, "Left Ventricle");
        var lengthCavity = Run(center, frame.axisY, "Left Ventricle");
        // The lateral wall: from the cavity's edge outwards, away from the right ventricle.
        var lateral = -(frame.axisX + frame.axisZ).Normalized;
        var edge = center;
        while (NameAt(edge) == "Left Ventricle") edge += lateral * 0.5;

        Assert.InRange(acrossCavity, 42, 58);
        Assert.InRange(lengthCavity, 70, 100);
        // The edge is the first sample past the cavity, so the backward sweep stops at once and
        // the run holds the wall alone.
        Assert.InRange(Run(edge, lateral, "Myocardium"), 7, 14);
    }

    [Fact]
    public void Heart_LongAxisRunsFromTheRightShoulderTowardsTheLeftHip_ApexBehindTheLeftChestWall()
    {
        var axis = CardiacAnatomy.HeartFrame().axisY;
        var skin = BuiltCases.Torso.tissues[0].definition.shape;
        var apex = CardiacAnatomy.ApexMm;
        var depth = 0.0;
        while (skin.Contains(apex + Vec3.UnitZ * depth)) depth += 0.5;

        Assert.True(axis.x > 0.3 && axis.y > 0.3, $"apex-to-base axis {axis}");
        Assert.InRange(apex.x, -95, -55);
        Assert.InRange(depth, 15, 45);
    }

    [Fact]
    public void RightVentricle_LiesInFrontOfAndRightOfTheLeftOne_BehindTheSeptum()
    {
        var frame = CardiacAnatomy.HeartFrame();
        var center = CardiacAnatomy.LeftVentricleCenterMm;
        foreach (var across in new[] { frame.axisX, frame.axisZ, frame.axisX + frame.axisZ })
        {
            var seen = new List<string>();
            for (var t = 0.0; t < 80; t += 0.5)
            {
                var name = NameAt(center + across.Normalized * t);
                // Repeats collapse into one name, leaving the tissues in the order the line meets
                // them.
                if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            }
            Assert.Equal(["Left Ventricle", "Myocardium", "Right Ventricle"], seen.Take(3));
        }
    }

    public static TheoryData<string> HeartViews => new(TorsoViews.All().Where(v => v.structures != null).Select(v => v.name));

    /// <summary>From the probe to the heart nothing opaque lies on the sector's central scanline: the windows are open.</summary>
    [Theory, MemberData(nameof(HeartViews))]
    public void HeartView_LooksAtTheHeartThroughAnOpenWindow(string name)
    {
        var pose = BuiltCases.Torso.views.Single(v => v.view.name == name);
        var met = new List<string>();
        for (var t = 0.0; t < pose.view.rangeMax; t += 0.5)
        {
            var tissue = NameAt(pose.position + pose.forward * t);
            if (tissue is "Pericardium" or "Myocardium") break;
            met.Add(tissue);
        }
        Assert.DoesNotContain(met, t => t.Contains("Lung") || t is "Ribs" or "Sternum" or "Spine");
        // A walk that never breaks collects two samples per millimetre, so a range of 150 mm would
        // give 300 names; a smaller count proves the loop stopped at the heart.
        Assert.True(met.Count < pose.view.rangeMax * 2, $"{name}: the central scanline never reaches the heart");
    }
}
