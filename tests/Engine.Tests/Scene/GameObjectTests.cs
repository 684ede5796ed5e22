/*
 * Checks how game objects treat destruction, component lookup, component creation and the active
 * flag, on a headless host. Marker is an empty component that only gives the lookups something to
 * find, and Needy declares requirements for AddComponent to fulfil.
 */
using Engine;

namespace Engine.Tests.Scene;

public class GameObjectTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    sealed class Marker : MonoBehaviour
    {
    }

    [Fact]
    public void DestroyedObject_ComparesEqualToNullButIsNotNull()
    {
        var go = new GameObject("a");
        GameObject? alias = go;
        Object.DestroyImmediate(go);
        // The engine's == and bool conversion report a destroyed object as null, while "is null"
        // and Assert.NotNull look at the reference itself, which is still there.
        Assert.True(go == null);
        Assert.False(go);
        Assert.True(alias.Equals(null));
        Assert.False(go is null);
        Assert.NotNull(alias);
    }

    [Fact]
    public void GetComponentsInChildren_SkipsInactiveUnlessAsked()
    {
        var root = new GameObject("root", typeof(Marker));
        var active = new GameObject("active", typeof(Marker));
        var inactive = new GameObject("inactive", typeof(Marker));
        var below = new GameObject("below", typeof(Marker));
        active.transform.SetParent(root.transform);
        inactive.transform.SetParent(root.transform);
        below.transform.SetParent(inactive.transform);
        inactive.SetActive(false);

        // Results come parent first, then depth first. "below" is missing although its own flag is
        // on, because its parent is inactive.
        Assert.Equal(new[] { "root", "active" }, root.GetComponentsInChildren<Marker>().Select(m => m.name));
        Assert.Equal(new[] { "root", "active", "inactive", "below" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.name));
        // The inactive object's own Marker is skipped too, not just those of its children.
        Assert.Null(inactive.GetComponentInChildren<Marker>());
        Assert.Same(below.GetComponent<Marker>(), below.GetComponentInChildren<Marker>(true));
        Assert.Same(active.GetComponent<Marker>(), active.GetComponentInParent<Marker>());
        // With the flag, the search from "below" stops at its own Marker. Its parent is the
        // inactive object, and the second search, without the flag, passes over that one and
        // reaches root.
        Assert.Same(root.GetComponent<Marker>(), below.GetComponentInParent<Marker>(true)!.transform.parent!.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Constructor_WithTypes_AddsComponentsAndNamePassesThrough()
    {
        var go = new GameObject("Panel", typeof(Marker)) { tag = "UI", layer = 5 };
        var marker = go.GetComponent<Marker>()!;
        Assert.Equal("Panel", marker.name);
        Assert.True(marker.CompareTag("UI"));
        Assert.True(go.TryGetComponent<Marker>(out _));
        Assert.False(go.TryGetComponent<Animator>(out _));
        // A component has no name of its own: reading and writing it go through to the game
        // object.
        marker.name = "Renamed";
        Assert.Equal("Renamed", go.name);
    }

    [RequireComponent(typeof(Marker), typeof(AudioSource))]
    sealed class Needy : MonoBehaviour
    {
    }

    [Fact]
    public void AddComponent_RequiredComponents_AreAddedOnceAndTransformIsNotDuplicated()
    {
        // Marker is already present, so adding Needy must create just the missing AudioSource.
        var go = new GameObject("a", typeof(Marker));
        go.AddComponent<Needy>();
        Assert.Single(go.GetComponents<Marker>());
        Assert.NotNull(go.GetComponent<AudioSource>());
        // Asking for a second Transform returns the existing one.
        Assert.Same(go.transform, go.AddComponent<Transform>());
        Assert.Single(go.GetComponents<Transform>());
    }

    [Fact]
    public void AddComponent_NonComponentType_Throws()
    {
        var go = new GameObject("a");
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
    }

    [Fact]
    public void ActiveInHierarchy_FollowsReparentingUnderInactiveParent()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Assert.False(child.activeInHierarchy);
        // The child's own flag was never changed, so leaving the inactive parent is enough to make
        // it active again.
        child.transform.SetParent(null);
        Assert.True(child.activeInHierarchy);
    }
}
