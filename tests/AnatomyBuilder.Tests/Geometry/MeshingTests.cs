/*
 * Tests the path from implicit shape to reduced mesh: a shape is sampled on a grid, extracted as
 * triangles, then smoothed and decimated. Closed edges and a positive signed volume show that a
 * mesh is watertight and faces outwards.
 */
using AnatomyBuilder.Geometry;

namespace AnatomyBuilder.Tests.Geometry;

public class MeshingTests
{
    public static TheoryData<string> Shapes => ["sphere", "torus", "cone", "box", "tube"];

    /// <summary>
    /// The default arm is the "tube": three tubes that meet at the origin as a fork, which tests a
    /// blended branching.
    /// </summary>
    static ImplicitShape Make(string name) => name switch
    {
        "sphere" => ImplicitShape.Sphere(Vec3.Zero, 20),
        "torus" => ImplicitShape.Torus(Frame.At(Vec3.Zero), 20, 7),
        "cone" => ImplicitShape.Cone(Frame.At(Vec3.Zero), 15, 30),
        "box" => ImplicitShape.Box(Frame.At(Vec3.Zero), new Vec3(15, 10, 8), 2),
        _ => ImplicitShape.Union(4,
            ImplicitShape.Tube([new(0, 30, 0), new(0, 0, 0)], [6, 6]),
            ImplicitShape.Tube([new(0, 0, 0), new(-15, -25, 0)], [5, 4]),
            ImplicitShape.Tube([new(0, 0, 0), new(15, -25, 0)], [5, 4])),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Extract_GivesClosedOutwardMesh(string name)
    {
        var mesh = MarchingTetrahedra.Extract(ScalarGrid.Sample(Make(name), 1.5));

        Assert.True(mesh.TriangleCount > 100);
        Assert.Equal(0, mesh.OpenEdgeCount());
        Assert.True(mesh.Volume() > 0);
    }

    [Fact]
    public void Extract_SphereVolumeMatchesAnalytic()
    {
        var mesh = MarchingTetrahedra.Extract(ScalarGrid.Sample(ImplicitShape.Sphere(Vec3.Zero, 20), 1));

        // The exact volume is about 33,510, so the range runs from about 32,840 to 33,678. It
        // reaches further down because flat faces cut inside a sphere.
        Assert.InRange(mesh.Volume(), 0.98 * 4 / 3.0 * Math.PI * 8000, 1.005 * 4 / 3.0 * Math.PI * 8000);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void SmoothAndDecimate_KeepMeshClosedNearTarget(string name)
    {
        var mesh = MarchingTetrahedra.Extract(ScalarGrid.Sample(Make(name), 1.5));
        // Taken before smoothing, which changes the mesh in place.
        var volume = mesh.Volume();
        TaubinSmoothing.Apply(mesh, 5);
        var reduced = QuadricDecimator.Decimate(mesh, 600);

        Assert.Equal(0, reduced.OpenEdgeCount());
        Assert.InRange(reduced.TriangleCount, 560, 600);
        Assert.InRange(reduced.Volume(), 0.9 * volume, 1.1 * volume);
    }

    [Fact]
    public void Decimate_IsDeterministic()
    {
        // Both runs start from the shape, so sampling and extraction must repeat exactly too.
        var a = QuadricDecimator.Decimate(MarchingTetrahedra.Extract(ScalarGrid.Sample(Make("torus"), 1.5)), 400);
        var b = QuadricDecimator.Decimate(MarchingTetrahedra.Extract(ScalarGrid.Sample(Make("torus"), 1.5)), 400);

        Assert.Equal(a.triangles, b.triangles);
        Assert.Equal(a.vertices, b.vertices);
    }
}
