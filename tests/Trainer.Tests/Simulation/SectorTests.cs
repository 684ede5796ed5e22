/*
 * Checks the fan-shaped mesh that carries the sonogram, and the edge lines, orientation marker,
 * cameras and slicing plane that must agree with it. The rig, probe, simulator and host come from
 * the fixture base class. A test changes the probe or calls the simulator, then reads the scene
 * objects back and compares them with values worked out from the scan geometry. Geometry changes
 * are read back at once, while the slice camera and the noise script are read only after the host
 * has stepped.
 */
using Engine;
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class SectorTests : RigFixture
{
    /// <summary>
    /// Looked up again on each use, so an assertion after a geometry change sees the simulator's
    /// current mesh and not one fetched earlier.
    /// </summary>
    private Mesh Sector => simulator.sonogramObject!.GetComponent<MeshFilter>()!.sharedMesh!;

    private Transform Child(string name) => simulator.sonogramObject!.transform.Find(name)!;

    [Fact]
    public void UpdateSonogramBounds_Fov90Depth10To160_VerticesAndTextureCoordinates()
    {
        var geometry = new ScanGeometry(90f, 10f, 160f);
        // 160 · sin 45° = 113.137 is half the fan's width, and 10 · cos 45° = 7.0711 is the depth
        // at which the near arc meets the side edges.
        Assert.Equal(113.137f, geometry.HalfWidthMm, 3);
        Assert.Equal(7.0711f, geometry.NearEdgeMm, 3);

        var vertices = Sector.vertices;
        var uv = Sector.uv;
        // Vertices alternate between near and far arc: 101 scanlines give 202 vertices, and the
        // 100 quads between them give 200 triangles, or 600 indices. Index 100 is therefore the
        // near end of the middle line and 201 the far end of the last.
        Assert.Equal(202, vertices.Length);
        Assert.Equal(600, Sector.triangles.Length);
        AssertClose(new Vector3(0f, 10f, 0f), vertices[100]);
        Assert.Equal(0.5f, uv[100].x, 4);
        // Texture v runs from the near edge to the far depth: (10 − 7.0711) / (160 − 7.0711) =
        // 0.0192. The outer corner follows the same rule: (113.137 − 7.0711) / 152.929 = 0.694.
        Assert.Equal(0.0192f, uv[100].y, 4);
        AssertClose(new Vector3(113.137f, 113.137f, 0f), vertices[201]);
        Assert.Equal(1f, uv[201].x, 4);
        Assert.Equal(0.694f, uv[201].y, 3);
    }

    [Fact]
    public void CreateEmptySonogram_MeshLiesInTheProbePlane()
    {
        var world = simulator.sonogramObject!.transform.TransformPoint(Sector.vertices[201]);

        // The outer right vertex: 113 mm to the probe's right, 113 mm along the beam.
        AssertClose(new Vector3(113.137f, 0f, 113.137f), world);
        Assert.Equal(new Vector3(0f, 0f, -1f), Sector.normals[0]);
    }

    [Fact]
    public void RangeMax_Changed_MovesLinesAndMarkerAndChangesLineLength()
    {
        // The values are read before the range changes, because the child objects are moved and
        // scaled in place.
        var red = Child(UltrasoundSimulator.RedLineName).localPosition;
        var green = Child(UltrasoundSimulator.GreenLineName).localPosition;
        var marker = Child(UltrasoundSimulator.OrientationMarkerName).localPosition;
        var length = Child(UltrasoundSimulator.RedLineName).localScale.y;

        probe.RangeMax = 100f;

        Assert.NotEqual(red, Child(UltrasoundSimulator.RedLineName).localPosition);
        Assert.NotEqual(green, Child(UltrasoundSimulator.GreenLineName).localPosition);
        // A line's y scale is its length in mm: 160 − 10 = 150 before the change, 100 − 10 = 90
        // after it.
        Assert.Equal(150f, length, 3);
        Assert.Equal(90f, Child(UltrasoundSimulator.RedLineName).localScale.y, 3);
        // The marker sits at the left edge's inner end, 10 units further left along its own x.
        AssertClose(marker, Child(UltrasoundSimulator.OrientationMarkerName).localPosition);
        // The marker depends on the near depth only, so changing the far depth must leave it where
        // it was.
        AssertClose(new Vector3(-10f * 0.70711f - 10f, 7.0711f, 0f), marker);
    }

    [Fact]
    public void UpdateSonogramBounds_LinesTurnedByHalfTheFov()
    {
        Assert.Equal(45f, Child(UltrasoundSimulator.RedLineName).localEulerAngles.z, 2);
        // Euler angles are reported in 0 to 360, so the right line's −45° reads as 315°.
        Assert.Equal(315f, Child(UltrasoundSimulator.GreenLineName).localEulerAngles.z, 2);
    }

    [Theory]
    [InlineData(TransducerType.Phased, 45)]
    [InlineData(TransducerType.Curved, 45)]
    [InlineData(TransducerType.Linear, 0)]
    public void Transducer_Changed_RebuildsTheSectorAndItsEdgeLinesForItsGeometry(TransducerType type, float edgeAngle)
    {
        probe.Transducer = type;

        var geometry = probe.Geometry;
        // The expected corners come from the same mesh builder, fed with the probe's new geometry.
        // This checks that the scene was rebuilt for the transducer, not the builder's own
        // arithmetic.
        var expected = new Vector3[SectorMesh.VertexCount];
        SectorMesh.FillVertices(geometry, expected);
        for (var k = 0; k < expected.Length; k++) AssertClose(expected[k], Sector.vertices[k]);
        var red = Child(UltrasoundSimulator.RedLineName);
        var green = Child(UltrasoundSimulator.GreenLineName);
        Assert.Equal(edgeAngle, red.localEulerAngles.z, 2);
        // The modulo turns 360 into 0 for the linear probe, whose edge lines are parallel to the
        // beam.
        Assert.Equal((360 - edgeAngle) % 360, green.localEulerAngles.z, 2);
        // Each edge line runs from the near depth to the far depth along its scanline.
        Assert.Equal(geometry.rangeMaxMm - geometry.rangeMinMm, red.localScale.y, 3);
        // Vertices 0 and 1 are the near and far ends of the left edge, so their mean is where the
        // centre of the red line belongs.
        AssertClose((expected[0] + expected[1]) / 2, red.localPosition);
        AssertClose(expected[0] + new Vector3(-10f, 0f, 0f), Child(UltrasoundSimulator.OrientationMarkerName).localPosition);
        Assert.Equal(geometry.HalfWidthMm + 10f, rig.sonogramCamera.orthographicSize, 3);
    }

    [Fact]
    public void FlipSonogram_Twice_RestoresTheCamera()
    {
        var camera = rig.sonogramCamera.transform;
        var rotation = camera.localRotation;
        var position = camera.localPosition;

        simulator.FlipSonogram();
        Assert.True(simulator.isMirrored);
        simulator.FlipSonogram();

        Assert.False(simulator.isMirrored);
        // Compared by angle because a quaternion and its negative describe the same rotation, so
        // comparing components could fail on an equal pose.
        Assert.True(Quaternion.Angle(rotation, camera.localRotation) < 0.01f);
        AssertClose(position, camera.localPosition);
    }

    [Fact]
    public void UpdateSonogramBounds_SlicingPlaneAtTheFanRectangle()
    {
        probe.RangeMax = 100f;

        var plane = rig.slicingPlane;
        Assert.Equal((7.0711f + 100f) / 2f, plane.centreDepthMm, 3);
        // The plane's x size is the fan's half width, 70.71, not its full width of 141.42.
        Assert.Equal(100f * 0.70711f, plane.size.x, 2);
        host.Step();
        // An orthographic size is half the visible height, here (100 − 7.0711) / 2 = 46.46 mm.
        Assert.Equal((100f - 7.0711f) / 2f, rig.slicer.sliceCamera!.orthographicSize, 3);
        AssertClose(new Vector3(0f, 0f, plane.centreDepthMm), plane.transform.position);
    }

    [Fact]
    public void UpdateSonogramBounds_CopiesTheReferencePoseOntoTheProbe()
    {
        var reference = new GameObject("Probe Reference").transform;
        reference.position = new Vector3(5f, 6f, 7f);
        reference.rotation = Quaternion.Euler(0f, 30f, 0f);
        simulator.UltrasoundProbeReference = reference;

        simulator.UpdateSonogramBounds();

        Assert.Equal(new Vector3(5f, 6f, 7f), probe.transform.position);
        Assert.True(Quaternion.Angle(reference.rotation, probe.transform.rotation) < 0.01f);
    }

    [Fact]
    public void NoiseMovingScript_RectVectorsFollowTheSliceCamera()
    {
        var quad = new GameObject("Noise Quad");
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        var script = quad.AddComponent<NoiseMovingScript>();
        script.screenQuadMeshRenderer = quadRenderer;
        script.sliceCamera = rig.slicer.sliceCamera;
        script.multiplyValue = 2f;
        host.Step(2);

        var origin = script.material!.GetVector("_RectOrigin");
        var xAxis = script.material.GetVector("_RectXAxis");
        // Viewport (0, 0) is the camera's lower left corner, which the script must pass on as the
        // rectangle's origin.
        var expected = rig.slicer.sliceCamera!.ViewportToWorldPoint(Vector3.zero);
        Assert.Equal(expected.x, origin.x, 3);
        Assert.Equal(expected.z, origin.z, 3);
        // The x axis vector is expected to be exactly as long as multiplyValue.
        Assert.Equal(2f, new Vector3(xAxis.x, xAxis.y, xAxis.z).magnitude, 3);
        Assert.Equal(0f, xAxis.w);
    }

    [Fact]
    public void BonesRaycaster_FourRays_CastsFive()
    {
        var caster = new GameObject("Bone Rays").AddComponent<BonesRaycasterScipt>();
        caster.zCastNum = 4;
        caster.RecalcZ();
        // The ray count comes out odd, so the fan has a centre ray: 4 gives 5, and 5 stays 5. Four
        // gaps of 45 between five rays add up to 180.
        Assert.Equal(5, caster.RayCount);
        caster.zCastNum = 5;
        caster.RecalcZ();
        Assert.Equal(5, caster.RayCount);
        Assert.Equal(45f, caster.angleMultiplierZ);
        caster.ChangeZ(true);
        Assert.Equal(7, caster.RayCount);
        // Fewer than two rays leave no angle step: the fan keeps its centre ray.
        caster.zCastNum = 1;
        caster.RecalcZ();
        Assert.Equal(1, caster.RayCount);
        Assert.Equal(0f, caster.angleMultiplierZ);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The bound is on the distance between the points, not on single components. A NaN
        // coordinate fails too, as the comparison is then false.
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }
}
