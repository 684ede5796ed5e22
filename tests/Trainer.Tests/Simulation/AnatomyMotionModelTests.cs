using Engine;
using Trainer.Case;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

/// <summary>
/// The motion model on a small heart built from point clouds: a ventricle along y (apex at y = −35), an atrium
/// above it and an open valve: two leaflets from the annulus (radius 14 at y = 33) reaching 20 mm into the
/// ventricle.
/// </summary>
public class AnatomyMotionModelTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    static Vector3[] EllipsoidPoints(Vector3 centre, Vector3 radii)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 24; i++)
        for (var j = 1; j < 12; j++)
        {
            float theta = i * MathF.PI / 12, phi = j * MathF.PI / 12;
            points.Add(centre + Vector3.Scale(radii, new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta))));
        }
        points.Add(centre + new Vector3(0, radii.y, 0));
        points.Add(centre - new Vector3(0, radii.y, 0));
        return points.ToArray();
    }

    static Vector3[] Valve()
    {
        var points = new List<Vector3>();
        for (var depth = 0f; depth <= 20f; depth += 2f)
        for (var side = -1; side <= 1; side += 2)
        for (var z = -4f; z <= 4f; z += 2f) points.Add(new Vector3(side * (14f - 0.35f * depth), 33f - depth, z));
        return points.ToArray();
    }

    MovingTissue Tissue(string name, int label, int rank, CardiacRole role, Vector3[] points)
    {
        var motion = new GameObject(name).AddComponent<TissueMotion>();
        motion.cardiacRole = role;
        return new MovingTissue(name, label, rank, motion, points, Vector3.up);
    }

    AnatomyMotionModel Heart(out int valve)
    {
        var settings = new GameObject("Case").AddComponent<CaseMotion>();
        var model = new AnatomyMotionModel(settings,
        [
            Tissue("Ventricle", 1, 1, CardiacRole.Ventricle, EllipsoidPoints(Vector3.zero, new Vector3(15, 35, 15))),
            Tissue("Atrium", 2, 2, CardiacRole.Atrium, EllipsoidPoints(new Vector3(0, 55, 0), new Vector3(15, 15, 15))),
            Tissue("Valve", 3, 3, CardiacRole.Valve, Valve()),
        ], uncoveredLabel: 9);
        valve = Array.FindIndex(model.tissues, t => t.name == "Valve");
        return model;
    }

    [Fact]
    public void Heart_AxisRunsFromTheApexTowardTheAtrium()
    {
        var model = Heart(out _);

        Assert.True(Vector3.Dot(model.heartAxis, Vector3.up) > 0.99f, $"axis {model.heartAxis}");
        Assert.Equal(-35f, model.apexCoordinate, 1);
    }

    [Fact]
    public void Valve_ShutFoldsTheLeafletsUpToTheAnnulus_OpenLeavesThemInTheVentricle()
    {
        var model = Heart(out var valve);
        var tip = new Vector3(14f - 7f, 13f, 0f);
        var annulus = new Vector3(14f, 33f, 0f);
        float Reach() => model.poses[valve].Apply(annulus).y - model.poses[valve].Apply(tip).y;

        model.Evaluate(0f, 0f);
        var shutAtEndDiastole = Reach();
        model.Evaluate(CardiacCycle.EndSystolePhase, 0f);
        var shutAtEndSystole = Reach();
        var annulusAtEndSystole = model.poses[valve].Apply(annulus);
        model.Evaluate(0.46f, 0f);
        var open = Reach();

        Assert.Equal(20f, open, 2);
        Assert.Equal(5f, shutAtEndDiastole, 2);
        Assert.Equal(5f, shutAtEndSystole, 2);
        // The annulus comes down with the base as the ventricle shortens (12 % of its 68 mm from the apex).
        Assert.Equal(33f - 0.12f * 68f, annulusAtEndSystole.y, 1);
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
        Assert.True(Vector3.Distance(back, wall) < 1e-3f);
    }
}
