/*
 * Runs each tracking component in a small scene that holds just the objects it needs. A test makes
 * the headless host first, then the objects and components, then sets their fields, and only then
 * steps the host, since the components do their work as frames run. Results are read from
 * transforms, active and enabled flags, and, for the colliders, from physics rays. Box supplies a
 * mesh with known face positions, so that the place a ray hits can be worked out by hand.
 */
using Engine;
using Trainer.SceneControl;

namespace Trainer.Tests.Tracking;

/// <summary>The tracking helpers on bare scenes: the needle's face colliders, the probe's lift, anchoring and hand-follow timer, gyro and landscape warning.</summary>
public sealed class TrackingComponentsTests
{
    /// <summary>A closed box of 12 triangles, 4 units wide, 2 high and 1 deep, centred on the origin.</summary>
    static Mesh Box()
    {
        var v = new List<Vector3>();
        // The bits of i choose the sides: 1 for x, 2 for y, 4 for z. Corner 5 is thus (2, -1,
        // 0.5).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -2 : 2, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -0.5f : 0.5f));
        // Six faces of two triangles each. The first six indices use corners 0 to 3, which all lie
        // at z = -0.5.
        int[] faces = { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };
        return new Mesh { vertices = v.ToArray(), triangles = faces };
    }

    [Fact]
    public void Needle_Of12Triangles_Gets12FaceColliders_OnLayer15_InWorldSpace_ThatMoveWithIt()
    {
        using var host = Host.CreateHeadless();
        var needle = new GameObject("Needle");
        needle.transform.position = new Vector3(100, 0, 0);
        needle.AddComponent<MeshFilter>().sharedMesh = Box();
        needle.AddComponent<Needle>();
        host.Step();

        var tris = Enumerable.Range(0, needle.transform.childCount).Select(i => needle.transform.GetChild(i).gameObject).ToList();
        Assert.Equal(12, tris.Count);
        Assert.All(tris, t => Assert.Equal(Needle.TriangleObjectName, t.name));
        Assert.All(tris, t => Assert.Equal(15, t.layer));
        // Chunk(3) groups the indices by triangle, so a single group means that each collider
        // holds one triangle.
        Assert.All(tris, t => Assert.Single(t.GetComponent<MeshCollider>()!.sharedMesh!.triangles.Chunk(3)));
        // The mask has one bit per layer, hence the shift. The ray starts at z = 10 and runs
        // towards negative z, so it meets the face at z = 0.5 first.
        Assert.True(Physics.Raycast(new Vector3(100, 0, 10), Vector3.back, out var hit, 20, 1 << Needle.ColliderLayer));
        Assert.Equal(0.5f, hit.point.z, 3);

        // No frame runs between the move and the ray, so the colliders must follow the transform
        // without one.
        needle.transform.position = new Vector3(100, 50, 0);
        Assert.True(Physics.Raycast(new Vector3(100, 50, 10), Vector3.back, out hit, 20, 1 << Needle.ColliderLayer));
        Assert.Equal(Needle.TriangleObjectName, hit.collider!.gameObject.name);
        Assert.False(Physics.Raycast(new Vector3(100, 0, 10), Vector3.back, 20, 1 << Needle.ColliderLayer));
    }

    [Fact]
    public void Needle_WithFewerThanThreeIndices_GetsNoChildren()
    {
        using var host = Host.CreateHeadless();
        var needle = new GameObject("Needle");
        // The mesh has vertices but no triangle indices, so there is no face to make a collider
        // from.
        needle.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.one } };
        needle.AddComponent<Needle>();
        host.Step();
        Assert.Equal(0, needle.transform.childCount);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.9f, true)]
    [InlineData(1.5f, false)]
    public void ProbeCollision_ProbeSunkBelowTheSurface_IsLiftedOntoIt_OnlyWhenLessThanTheRayDeep(float sunk, bool lifted)
    {
        using var host = Host.CreateHeadless();
        var floor = new GameObject("Floor") { layer = 3 };
        floor.transform.position = new Vector3(0, 10, 0);
        // Both triangles are wound to face up, towards a ray that comes from above.
        floor.AddComponent<MeshCollider>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var probe = new GameObject("Probe");
        probe.transform.position = new Vector3(1, 10 - sunk, 2);
        var collision = probe.AddComponent<ProbeCollision>();
        collision.probTransform = probe.transform;
        collision.sphere = new GameObject("Sphere").transform;
        // This bit must match the floor's layer 3, or the floor would be left out.
        collision.layerMask = 1 << 3;

        host.Step();

        Assert.Equal(lifted ? 10f : 10f - sunk, probe.transform.position.y, 4);
        Assert.Equal(new Vector2(1, 2), new Vector2(probe.transform.position.x, probe.transform.position.z));
        // The sphere ends one unit above where the probe began. Sunk by 0.5 that is 10.5, above
        // the floor at 10; sunk by 1.5 it is 9.5, already below the floor, so there is nothing
        // beneath it to be lifted onto.
        Assert.Equal(new Vector3(1, 10 - sunk + 1, 2), collision.sphere.position);
    }

    [Fact]
    public void ProbeInit_FollowsTheHandForOneSecond_ThenSwitchesItOffAndItself()
    {
        using var host = Host.CreateHeadless();
        var probe = new GameObject("Probe");
        var follower = probe.AddComponent<ProbeInit>();
        var hand = probe.AddComponent<GyroController>();
        follower.handFollower = hand;
        // At 60 frames a second, 55 steps fall short of the one second and the ten after them go
        // past it, so neither check hangs on the exact frame.
        host.Step(55);
        Assert.True(hand.enabled);
        Assert.False(follower.InitOnce);
        host.Step(10);
        Assert.True(follower.InitOnce);
        Assert.False(hand.enabled);
        // The follower's own flag is checked one frame after the hand was switched off.
        host.Step();
        Assert.False(follower.enabled);
    }

    [Fact]
    public void SceneMap_DesktopView_AnchorsTheProbe_HidesHeadsetObjects_AndRunsTheSetupSteps()
    {
        using var host = Host.CreateHeadless();
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(3, 4, 5);
        holder.transform.rotation = Quaternion.Euler(0, 90, 0);
        var headset = new GameObject("Headset Rig");
        var tutorial = new GameObject("Tutorial");
        tutorial.SetActive(false);
        var probe = new GameObject("Probe");
        probe.transform.position = new Vector3(50, 0, 0);
        var hand = probe.AddComponent<GyroController>();
        var map = new GameObject("Scene Map").AddComponent<SceneMap>();
        map.ultrasoundProbe = probe;
        map.OVR_Objects = new GameObject?[] { headset };
        map.Tutorial = tutorial;
        map.handFollower = hand;
        int setupShown = 0;
        // Counting the calls, and not just noting one, shows that the setup appears exactly once
        // in the eight frames.
        map.showMannequinSetup = () => setupShown++;
        var tutorialSeen = new List<bool>();

        map.SetupDesktopView(holder.transform);
        // The lock and the hidden headset are checked before a frame has run, so SetupDesktopView
        // must do both itself.
        Assert.True(map.lockProbePosition);
        Assert.False(headset.activeSelf);
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            // The tutorial is shown and hidden again within these frames, so its state is noted
            // after each one; a look at the end alone would miss it.
            tutorialSeen.Add(tutorial.activeSelf);
        }

        Assert.Same(map, SceneMap.instance);
        Assert.Equal(1, setupShown);
        Assert.Contains(true, tutorialSeen);
        Assert.False(tutorial.activeSelf);
        Assert.Same(holder.transform, probe.transform.parent);
        // The probe began at (50, 0, 0), so matching the holder shows that it was moved and not
        // just given a new parent.
        Assert.True((probe.transform.position - holder.transform.position).magnitude < 1e-4f);
        Assert.True(Quaternion.Angle(probe.transform.rotation, holder.transform.rotation) < 0.01f);
        Assert.False(hand.enabled);
    }

    [Fact]
    public void GyroController_TurnsWithTheDeviceAttitude_YAndZExchanged()
    {
        using var host = Host.CreateHeadless();
        var follower = new GameObject("Follower").AddComponent<GyroController>();
        // The squares add up to 1 (0.01 + 0.04 + 0.09 + 0.86), so this is a valid unit rotation.
        host.input!.SetGyro(new Quaternion(0.1f, 0.2f, 0.3f, 0.927362f));
        host.Step(2);
        var r = follower.transform.rotation;
        // Besides the exchange of y and z, w changes its sign, which reverses the sense of the
        // turn.
        var expected = new Quaternion(0.1f, 0.3f, 0.2f, -0.927362f);
        Assert.True(Quaternion.Angle(r, expected) < 0.01f, $"{r}");
    }

    /// <summary>
    /// A square screen counts as portrait, and gyro control keeps the banner away even then.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, false, true)]
    [InlineData(800, 800, false, true)]
    [InlineData(800, 800, true, false)]
    [InlineData(1280, 720, false, false)]
    public void LandscapeWarningPanel_ShowsItsFirstChild_WhenPortraitAndNotGyro(int width, int height, bool gyro, bool shown)
    {
        using var host = Host.CreateHeadless(width, height);
        var visualizer = new GameObject("Visualizer").AddComponent<Visualizer>();
        visualizer.useGyroBasedProbeControl = gyro;
        var panel = new GameObject("Warning").AddComponent<LandscapeWarningPanel>();
        panel.visualizer = visualizer;
        var banner = new GameObject("Banner");
        banner.transform.SetParent(panel.transform, false);
        // The banner starts in the opposite state, so the panel has to switch it in either case.
        banner.SetActive(!shown);
        host.Step();
        Assert.Equal(shown, banner.activeSelf);
    }
}
