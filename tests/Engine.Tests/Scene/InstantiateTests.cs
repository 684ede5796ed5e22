/*
 * Checks what Object.Instantiate copies, what it shares and where it places the result.
 * BuildTemplate makes a small hierarchy whose Holder component refers to objects inside and
 * outside it, so that the tests can tell remapped references from shared ones. Holder also counts
 * its Awake calls, which shows when the copy wakes relative to the copying of its fields. The last
 * tests cover placement under parents and a destroyed original.
 */
using Engine;

namespace Engine.Tests.Scene;

public class InstantiateTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Plain data nested in a component: the copy gets an instance of its own, and the object
    /// reference inside it is remapped as well.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int level;
        public GameObject? target;
    }

    sealed class Holder : MonoBehaviour
    {
        public Transform? child;
        public GameObject? outside;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public int[] numbers = Array.Empty<int>();
        public string title = "";
        public Vector3 offset;
        public Settings settings = new();
        /// <summary>
        /// Private but marked for serialization, so it has to be copied; the property below lets
        /// the tests reach it.
        /// </summary>
        [SerializeField] int hidden;
        /// <summary>
        /// These three fields are left out of copying, so a copy starts them from their defaults
        /// and its counter shows its own Awake calls alone.
        /// </summary>
        [NonSerialized] public int notCopied;
        [NonSerialized] public int awakeCount;
        [NonSerialized] public bool childFieldSetAtAwake;

        public int Hidden { get => hidden; set => hidden = value; }

        void Awake()
        {
            awakeCount++;
            // Tests the reference itself, to record whether the field was already filled when
            // Awake ran.
            childFieldSetAtAwake = child is not null;
        }
    }

    (GameObject original, Holder holder, GameObject outside) BuildTemplate()
    {
        var original = new GameObject("Template");
        var childA = new GameObject("A");
        childA.transform.SetParent(original.transform, false);
        childA.transform.localPosition = new Vector3(1, 2, 3);
        var childB = new GameObject("B");
        childB.transform.SetParent(original.transform, false);
        childB.SetActive(false);
        var outside = new GameObject("Outside");
        // The template is active, so Awake runs inside this call, before the fields below are
        // assigned: the original ends with awakeCount 1 and childFieldSetAtAwake false.
        var holder = original.AddComponent<Holder>();
        holder.child = childA.transform;
        holder.outside = outside;
        // One entry inside the hierarchy and one outside, so a single list needs both treatments.
        holder.list = new List<Transform> { childA.transform, outside.transform };
        holder.array = new[] { childB.transform };
        holder.numbers = new[] { 1, 2, 3 };
        holder.title = "t";
        holder.offset = new Vector3(4, 5, 6);
        holder.settings = new Settings { level = 7, target = childB };
        holder.Hidden = 9;
        holder.notCopied = 5;
        // Disabled only after Awake has run; the copy has to take over this flag.
        holder.enabled = false;
        return (original, holder, outside);
    }

    [Fact]
    public void Instantiate_RemapsReferencesInsideAndSharesOutside()
    {
        var (original, holder, outside) = BuildTemplate();
        var copy = Object.Instantiate(original);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Equal("Template(Clone)", copy.name);
        Assert.NotSame(holder, copied);
        // The reference to the template's child A now points to the copy's own A, while the object
        // outside the hierarchy stays the very same one.
        Assert.Same(copy.transform.Find("A"), copied.child);
        Assert.Same(outside, copied.outside);
        Assert.Same(copy.transform.Find("A"), copied.list[0]);
        Assert.Same(outside.transform, copied.list[1]);
        // Lists, arrays and nested data are new containers, so changing them on the copy leaves
        // the template alone.
        Assert.NotSame(holder.list, copied.list);
        Assert.Same(copy.transform.Find("B"), copied.array[0]);
        Assert.Equal(new[] { 1, 2, 3 }, copied.numbers);
        Assert.NotSame(holder.numbers, copied.numbers);
        Assert.Equal("t", copied.title);
        Assert.Equal(new Vector3(4, 5, 6), copied.offset);
        Assert.NotSame(holder.settings, copied.settings);
        Assert.Equal(7, copied.settings.level);
        Assert.Same(copy.transform.Find("B")!.gameObject, copied.settings.target);
        Assert.Equal(9, copied.Hidden);
        // The template holds 5 here, so 0 shows that the value was not carried over.
        Assert.Equal(0, copied.notCopied);
        Assert.False(copied.enabled);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.Find("A")!.localPosition);
    }

    [Fact]
    public void Instantiate_InactiveChildStaysInactive_AndAwakeSeesCopiedFields()
    {
        var (original, _, _) = BuildTemplate();
        var copy = Object.Instantiate(original);
        Assert.False(copy.transform.Find("B")!.gameObject.activeSelf);
        Assert.True(copy.transform.Find("A")!.gameObject.activeSelf);
        var copied = copy.GetComponent<Holder>()!;
        // The copy's component is disabled and still wakes once. The next check shows that its
        // fields were filled before that, unlike on the template.
        Assert.Equal(1, copied.awakeCount);
        Assert.True(copied.childFieldSetAtAwake);
    }

    [Fact]
    public void Instantiate_InactiveTemplate_CopyIsInactiveAndNotAwoken()
    {
        var (original, holder, _) = BuildTemplate();
        original.SetActive(false);
        var copy = Object.Instantiate(original);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, copy.GetComponent<Holder>()!.awakeCount);
        // Awake was only put off: it runs within this activation, with no frame step needed.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Holder>()!.awakeCount);
        // Still the one call from BuildTemplate; deactivating and copying do not wake the original
        // again.
        Assert.Equal(1, holder.awakeCount);
    }

    [Fact]
    public void Instantiate_Component_ReturnsTheCopysComponentUnderParent()
    {
        var (original, holder, _) = BuildTemplate();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // Passing a component copies its whole game object and returns the matching component of
        // the copy.
        var copied = Object.Instantiate(holder, parent.transform);
        Assert.Same(parent.transform, copied.transform.parent);
        // The template's local position of zero is kept under the parent, so the copy lands at
        // (10, 0, 0) and its child A at (10 + 1, 2, 3).
        Assert.Equal(new Vector3(10, 0, 0), copied.transform.position);
        Assert.Equal(new Vector3(11, 2, 3), copied.transform.Find("A")!.position);
        Assert.NotSame(original, copied.gameObject);
    }

    [Fact]
    public void Instantiate_WithPositionAndRotation_PlacesTheRoot()
    {
        var (original, _, _) = BuildTemplate();
        var copy = Object.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 5, 0), copy.transform.position);
        // A quarter turn about y takes A's offset (1, 2, 3) to (3, 2, -1), and adding (0, 5, 0)
        // gives (3, 7, -1). The tolerance absorbs rounding in the rotation.
        Assert.True((copy.transform.Find("A")!.position - new Vector3(3, 7, -1)).magnitude < 1e-4f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Instantiate_ChildOfMovedParent_StartsAtItsWorldPoseUnlessKeptLocal(bool withParent, bool worldPositionStays)
    {
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var original = new GameObject("Original");
        original.transform.SetParent(holder.transform, false);
        original.transform.localPosition = new Vector3(1, 2, 3);
        var target = new GameObject("Target");
        target.transform.position = new Vector3(0, 100, 0);

        var copy = withParent ? Object.Instantiate(original, target.transform, worldPositionStays) : Object.Instantiate(original);

        // Keeping local values under the target gives (0 + 1, 100 + 2, 3). Otherwise the copy
        // stands where the original is in the world, (10 + 1, 2, 3), even without a parent.
        var expected = withParent && !worldPositionStays ? new Vector3(1, 102, 3) : new Vector3(11, 2, 3);
        Assert.True((copy.transform.position - expected).magnitude < 1e-4f, $"copy at {copy.transform.position}");
    }

    [Fact]
    public void Instantiate_Destroyed_Throws()
    {
        var go = new GameObject("gone");
        Object.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => Object.Instantiate(go));
    }
}
