/*
 * Checks the motion model's geometry on shapes simple enough to work out by hand, without the
 * generated torso. Heart builds three tissues from point clouds and returns a model; a test then
 * calls Evaluate with a heart phase and a breath, and reads where the resulting poses take chosen
 * rest points. Poses describe the latest Evaluate, so points must be mapped before the next call.
 * Lengths are in millimetres, with y running from the apex toward the atrium.
 */
using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>
/// The motion model on a small heart built from point clouds: a ventricle along y (apex at y = −35), an atrium
/// above it and one closed leaflet across the top of the ventricle, hinged on its wall at x = 15.
/// </summary>
public class AnatomyMotionModelTests : IDisposable
{
    /// <summary>
    /// The tissues and the case settings are components on game objects, so a host has to exist
    /// before Heart is called.
    /// </summary>
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Samples the surface every 15° around y and every 15° from pole to pole, which gives 24 × 11
    /// points plus the two poles, 266 in all.
    /// </summary>
    static Vector3[] EllipsoidPoints(Vector3 centre, Vector3 radii)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 24; i++)
        for (var j = 1; j < 12; j++)
        {
            float theta = i * MathF.PI / 12, phi = j * MathF.PI / 12;
            points.Add(centre + Vector3.Scale(radii, new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta))));
        }
        // The poles are added once here; inside the loop they would be repeated 24 times and pull
        // weight toward the ends.
        points.Add(centre + new Vector3(0, radii.y, 0));
        points.Add(centre - new Vector3(0, radii.y, 0));
        return points.ToArray();
    }

    /// <summary>
    /// A flat sheet at y = 33, just under the ventricle's top at 35: 14 columns in x by 5 rows in
    /// z, 70 points. The free edge is at x = 2 and the hinge at x = 15.
    /// </summary>
    static Vector3[] Leaflet()
    {
        var points = new List<Vector3>();
        for (var x = 2f; x <= 15f; x += 1f)
        for (var z = -5f; z <= 5f; z += 2.5f) points.Add(new Vector3(x, 33f, z));
        return points.ToArray();
    }

    MovingTissue Tissue(string name, int label, int rank, CardiacRole role, Vector3[] points)
    {
        var motion = new GameObject(name).AddComponent<TissueMotion>();
        motion.cardiacRole = role;
        return new MovingTissue(name, label, rank, motion, points, Vector3.up);
    }

    /// <summary>
    /// The uncovered label 9 differs from the labels 1 to 3 in use, so it cannot be mistaken for a
    /// tissue.
    /// </summary>
    AnatomyMotionModel Heart(out int valve)
    {
        var settings = new GameObject("Case").AddComponent<CaseMotion>();
        var model = new AnatomyMotionModel(settings,
        [
            Tissue("Ventricle", 1, 1, CardiacRole.Ventricle, EllipsoidPoints(Vector3.zero, new Vector3(15, 35, 15))),
            Tissue("Atrium", 2, 2, CardiacRole.Atrium, EllipsoidPoints(new Vector3(0, 55, 0), new Vector3(15, 15, 15))),
            Tissue("Leaflet", 3, 3, CardiacRole.Valve, Leaflet()),
        ], uncoveredLabel: 9);
        // The index is looked up by name, so the tests do not rely on the model keeping the order
        // in which the tissues were passed.
        valve = Array.FindIndex(model.tissues, t => t.name == "Leaflet");
        return model;
    }

    [Fact]
    public void Heart_AxisRunsFromTheApexTowardTheAtrium()
    {
        var model = Heart(out _);

        Assert.True(Vector3.Dot(model.heartAxis, Vector3.up) > 0.99f, $"axis {model.heartAxis}");
        // The ventricle is centred on the origin with a half-length of 35, so its lowest point
        // along the axis is −35.
        Assert.Equal(-35f, model.apexCoordinate, 1);
    }

    [Fact]
    public void Leaflet_SwingsItsFreeEdgeTowardTheApexWhenTheValveOpens()
    {
        var model = Heart(out var leaflet);
        var freeEdge = new Vector3(2f, 33f, 0f);
        var hinge = new Vector3(15f, 33f, 0f);

        model.Evaluate(0f, 0f);
        var closed = model.poses[leaflet].Apply(freeEdge);
        var closedHinge = model.poses[leaflet].Apply(hinge);
        model.Evaluate(0.46f, 0f);
        var open = model.poses[leaflet].Apply(freeEdge);
        var openHinge = model.poses[leaflet].Apply(hinge);

        // Phase 0 without breath is the rest pose, so both points must come back unchanged.
        Assert.Equal(freeEdge, closed);
        Assert.Equal(hinge, closedHinge);
        // Relative to its hinge (which comes down with the base of the heart) the free edge drops toward the apex.
        Assert.True(closed.y - closedHinge.y - (open.y - openHinge.y) > 8f, $"free edge {closed} closed, {open} open");
        // The closed edge lies at x = 2 and the wall at x = 15, so opening has to increase x.
        Assert.True(open.x > closed.x, "the free edge swings toward the ventricle's wall");
        Assert.True(MathF.Abs(openHinge.x - hinge.x) < 0.5f && MathF.Abs(openHinge.z - hinge.z) < 0.5f, $"hinge moved to {openHinge}");
        Assert.True(openHinge.y < hinge.y, "the base of the heart descends while the ventricle is still short");
    }

    [Fact]
    public void Atrium_KeepsItsRoofWhileItsFloorFollowsTheBase()
    {
        var model = Heart(out _);
        var atrium = Array.FindIndex(model.tissues, t => t.name == "Atrium");
        var roof = new Vector3(0f, 70f, 0f);
        var floor = new Vector3(0f, 40f, 0f);

        model.Evaluate(CardiacCycle.EndSystolePhase, 0f);

        Assert.Equal(70f, model.poses[atrium].Apply(roof).y, 2);
        // The floor is 40 − (−35) = 75 mm from the apex and comes down by 0.12 of that, 9 mm, to y
        // = 31. The roof at 55 + 15 = 70 stays, so the atrium stretches.
        Assert.Equal(40f - 0.12f * 75f, model.poses[atrium].Apply(floor).y, 1);
    }

    [Fact]
    public void Ventricle_EmptiesByTheEjectionFractionsShareOfItsCrossSection()
    {
        var model = Heart(out _);
        var ventricle = Array.FindIndex(model.tissues, t => t.name == "Ventricle");
        var wall = new Vector3(15f, 0f, 0f);

        model.Evaluate(CardiacCycle.EndSystolePhase, 0f);
        var contracted = model.poses[ventricle].Apply(wall);
        var back = model.poses[ventricle].Invert(contracted);

        // Radius scales by √(1 − EF): the cross-section's area by 1 − EF.
        Assert.Equal(0.4f, (contracted.x * contracted.x) / (15f * 15f), 2);
        // Invert must undo Apply: mapping the contracted wall point back has to land on the rest
        // point.
        Assert.True(Vector3.Distance(back, wall) < 1e-3f);
    }
}
