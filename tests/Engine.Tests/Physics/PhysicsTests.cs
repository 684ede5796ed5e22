/*
 * Exercises the physics queries (ray, line and sphere casts) against box and sphere colliders,
 * together with the layer names and masks that filter them. A test places its colliders in a
 * headless host, mostly through the Box helper, and then calls the static Engine.Physics methods,
 * which are not handed the host. xUnit builds a new instance for each test case, so each case gets
 * its own host and disposes it at the end. Expected distances follow from the geometry: a box
 * centred at z = 5 is entered at 4.5.
 */
using Engine;
using Engine.Tests.Math;

namespace Engine.Tests.Physics;

public class PhysicsTests : IDisposable
{
    /// <summary>
    /// Set by a field initialiser, so it is in place before a test body creates its first
    /// GameObject.
    /// </summary>
    private readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Leaves the collider's size at its default, which the expected distances below take to be 1
    /// on each axis.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Raycast_ReportsNearestColliderWithWorldHit()
    {
        // The farther box is created first, so returning the first collider found would fail the
        // test.
        Box("far", new Vector3(0, 0, 10));
        var near = Box("near", new Vector3(0, 0, 5));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.transform, hit.transform);
        MathAssert.Near(4.5f, hit.distance);
        MathAssert.Near(new Vector3(0, 0, 4.5f), hit.point);
        MathAssert.Near(Vector3.back, hit.normal);
        // A box has no triangles to name, and -1 says so, since 0 would be a valid index.
        Assert.Equal(-1, hit.triangleIndex);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void Raycast_RespectsMaxDistance(float maxDistance, bool expected)
    {
        // The front face is at 4.5, so 4.4 falls short while 4.6 reaches it, although the box's
        // centre at 5 is still out of range.
        Box("box", new Vector3(0, 0, 5));
        Assert.Equal(expected, Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), maxDistance));
    }

    [Fact]
    public void Raycast_DirectionNeedNotBeUnitAndZeroDirectionMisses()
    {
        Box("box", new Vector3(0, 0, 5));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, new Vector3(0, 0, 7), out var hit));
        // Distance is in world units, whatever the direction's length: 4.5, not 4.5 / 7.
        MathAssert.Near(4.5f, hit.distance);
        // A zero vector gives no line to follow, and the query answers with a miss.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.zero));
    }

    [Fact]
    public void LayerNames_ResolveBuiltInAndApplicationLayers()
    {
        // Application layer names live in the host's context; "UI" resolves to 5 without being set
        // here.
        host.context.layerNames[8] = "Visualizer";
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(8, LayerMask.NameToLayer("Visualizer"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal("Visualizer", LayerMask.LayerToName(8));
        // Layer 9 has no name and 40 is beyond the 32 bits of a mask; neither lookup throws.
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal("", LayerMask.LayerToName(40));
        // An unknown name must add no bit. Shifting by its index of -1 would set bit 31, because
        // C# uses only the low five bits of the shift count.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Visualizer", "UI", "Nope"));
    }

    [Theory]
    [InlineData(8, "Visualizer", true)]
    [InlineData(8, "Slicer", false)]
    [InlineData(9, "Slicer", true)]
    public void Raycast_HitsOnlyLayersInMask(int boxLayer, string maskLayer, bool expected)
    {
        // Both names are set in each case because GetMask drops names it cannot resolve, and an
        // empty mask would miss for the wrong reason.
        host.context.layerNames[8] = "Visualizer";
        host.context.layerNames[9] = "Slicer";
        Box("box", new Vector3(0, 0, 5), boxLayer);
        Assert.Equal(expected, Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 100f, LayerMask.GetMask(maskLayer)));
    }

    [Fact]
    public void Raycast_DefaultMaskSkipsIgnoreRaycastLayer()
    {
        Box("ignored", new Vector3(0, 0, 5), layer: 2);
        var behind = Box("behind", new Vector3(0, 0, 8));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(behind, hit.collider);
        // The same ray with AllLayers finds the nearer box on layer 2, which shows that only the
        // default mask hid it.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Equal("ignored", hit.collider!.name);
    }

    [Fact]
    public void Raycast_SkipsDisabledInactiveAndDestroyedColliders()
    {
        // The three excluded boxes stand nearer than "live", so if one of them still counted it
        // would be the hit.
        var disabled = Box("disabled", new Vector3(0, 0, 2));
        disabled.enabled = false;
        var inactive = Box("inactive", new Vector3(0, 0, 4));
        inactive.gameObject.SetActive(false);
        var destroyed = Box("destroyed", new Vector3(0, 0, 6));
        Object.Destroy(destroyed.gameObject);
        // Destroy is deferred, so a frame has to pass before the object is gone.
        host.Step();
        Box("live", new Vector3(0, 0, 8));
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal("live", hit.collider!.name);
        // Asking a collider directly skips the scene query, so the destroyed and disabled states
        // have to be honoured here as well.
        Assert.False(destroyed.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100f));
        Assert.False(disabled.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 100f));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "solid")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    public void Raycast_TriggersFollowQuerySetting(QueryTriggerInteraction query, bool global, string expected)
    {
        // The trigger is nearer and wins whenever triggers count. The global flag decides only
        // under UseGlobal; Ignore and Collide override it in both directions.
        Box("trigger", new Vector3(0, 0, 3)).isTrigger = true;
        Box("solid", new Vector3(0, 0, 6));
        Engine.Physics.queriesHitTriggers = global;
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f, Engine.Physics.DefaultRaycastLayers, query));
        Assert.Equal(expected, hit.collider!.name);
    }

    [Fact]
    public void RaycastAll_OneHitPerColliderNearestFirst()
    {
        // Created as c, a, b, so the order asserted below can only come from sorting by distance.
        // The box aside spans x from 4.5 to 5.5 and is missed.
        Box("c", new Vector3(0, 0, 9));
        Box("a", new Vector3(0, 0, 3));
        Box("b", new Vector3(0, 0, 6));
        Box("aside", new Vector3(5, 0, 6));
        var hits = Engine.Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward), 100f);
        Assert.Equal(["a", "b", "c"], hits.Select(h => h.collider!.name));
        Assert.Equal([2.5f, 5.5f, 8.5f], hits.Select(h => h.distance));
        // A limit of 6 reaches the faces at 2.5 and 5.5 but not the one at 8.5.
        Assert.Equal(2, Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward, 6f).Length);
        // Three boxes compete for two slots; the call returns the number written and keeps the
        // nearest two, "a" and "b".
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), buffer));
        Assert.Equal("b", buffer[1].collider!.name);
    }

    [Fact]
    public void Raycast_FromInsideABoxDoesNotHitIt()
    {
        Box("around", Vector3.zero);
        // The ray leaves through the face at z = 0.5, but only entering a box counts as a hit.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward));
    }

    [Fact]
    public void BoxCollider_UnderRotatedScaledParent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(0, 0, 10);
        parent.rotation = Quaternion.Euler(0, 0, 45);
        parent.localScale = new Vector3(2, 2, 4);
        var box = Box("box", Vector3.zero);
        // Passing false keeps the local position of zero, so the box moves from the origin to the
        // parent's place and takes on its rotation and scale.
        box.transform.SetParent(parent, false);
        box.size = new Vector3(1, 1, 1);
        // In world space the box is 4 deep along z (scale 4), centred at z = 10.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        MathAssert.Near(8f, hit.distance);
        MathAssert.Near(Vector3.back, hit.normal);
        // From the side along x the rotated square's corner points at the ray: distance 5 - sqrt(2).
        Assert.True(Engine.Physics.Raycast(new Vector3(-5, 0, 10), Vector3.right, out hit));
        MathAssert.Near(5f - MathF.Sqrt(2f), hit.distance);
        MathAssert.Near(-MathF.Sqrt(2f), hit.point.x);
        // Bounds are axis-aligned, so the square of side 2 turned by 45° needs its full diagonal,
        // about 2.83, in x and y, while z stays 4.
        var bounds = box.bounds;
        MathAssert.Near(new Vector3(2 * MathF.Sqrt(2f), 2 * MathF.Sqrt(2f), 4f), bounds.size);
    }

    [Fact]
    public void SphereCollider_RadiusScalesWithLargestAxis()
    {
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.localScale = new Vector3(1, 3, 2);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        // The largest scale, 3, gives a world radius of 3 and a hit at 10 - 3 = 7. Using the z
        // scale of 2 would give 8.
        MathAssert.Near(7f, hit.distance);
        MathAssert.Near(Vector3.back, hit.normal);
        MathAssert.Near(new Vector3(6, 6, 6), sphere.bounds.size);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.forward));
    }

    [Fact]
    public void SphereCast_StopsOneSweptRadiusBeforeSphere()
    {
        var go = new GameObject("ball");
        go.transform.position = new Vector3(0, 0, 10);
        go.AddComponent<SphereCollider>().radius = 1f;
        Assert.True(Engine.Physics.SphereCast(Vector3.zero, 0.5f, Vector3.forward, out var hit));
        // Distance is how far the moving centre travels: contact comes at 1 + 0.5 from the ball's
        // centre, so 10 - 1.5 = 8.5. The hit point is on the ball's surface, at z = 9.
        MathAssert.Near(8.5f, hit.distance);
        MathAssert.Near(new Vector3(0, 0, 9), hit.point);
        // A sphere passing 1.4 to the side touches; 1.6 to the side passes by.
        Assert.True(Engine.Physics.SphereCast(new Ray(new Vector3(1.4f, 0, 0), Vector3.forward), 0.5f, 100f));
        Assert.False(Engine.Physics.SphereCast(new Ray(new Vector3(1.6f, 0, 0), Vector3.forward), 0.5f, 100f));
    }

    [Fact]
    public void SphereCast_GrazesBoxEdge()
    {
        Box("box", new Vector3(0, 0, 5));
        // The centre passes 0.5 + 0.3 to the side of the box's centre: the sphere meets the edge x = 0.5 at z = 4.5.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0.8f, 0, 0), 0.5f, Vector3.forward, out var hit));
        // At contact the centre is 0.3 beside the edge and 0.5 away from it, hence sqrt(0.25 -
        // 0.09) = 0.4 short of z = 4.5, a distance of 4.1.
        var reach = MathF.Sqrt(0.25f - 0.09f);
        MathAssert.Near(4.5f - reach, hit.distance);
        MathAssert.Near(0.5f, hit.point.x);
        MathAssert.Near(4.5f, hit.point.z);
        // Here the side face at x = 0.5 is 0.51 away, just more than the radius.
        Assert.False(Engine.Physics.SphereCast(new Vector3(1.01f, 0, 0), 0.5f, Vector3.forward, out _));
        Assert.Single(Engine.Physics.SphereCastAll(new Ray(new Vector3(0.8f, 0, 0), Vector3.forward), 0.5f));
    }

    [Fact]
    public void Linecast_FindsObstacleBetweenPoints()
    {
        Box("wall", new Vector3(0, 0, 5));
        Assert.True(Engine.Physics.Linecast(Vector3.zero, new Vector3(0, 0, 10)));
        // The wall starts at z = 4.5, so a segment ending at 4 stops before it; the end point
        // limits the query, not just its direction.
        Assert.False(Engine.Physics.Linecast(Vector3.zero, new Vector3(0, 0, 4)));
    }

    [Fact]
    public void ColliderRaycast_IgnoresLayersButOnlyHitsItself()
    {
        var box = Box("box", new Vector3(0, 0, 5), layer: 2);
        // A scene query would return this box first, and would skip the other one because of its
        // layer 2.
        Box("nearer", new Vector3(0, 0, 2));
        Assert.True(box.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 100f));
        Assert.Same(box, hit.collider);
        MathAssert.Near(4.5f, hit.distance);
    }
}
