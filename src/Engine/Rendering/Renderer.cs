namespace Engine;

/// <summary>
/// Base of everything a camera draws. A renderer is drawn by a camera when it is enabled, its object is active in
/// the hierarchy and the object's layer is in the camera's culling mask; renderers draw in order of their first
/// material's render queue, then <see cref="sortingOrder"/>, then the order in which they were created.
/// <para>
/// Materials follow Unity's shared/instance rule: <see cref="sharedMaterial"/> and <see cref="sharedMaterials"/>
/// are the assets themselves; reading <see cref="material"/> or <see cref="materials"/> replaces each shared
/// material by a copy that belongs to this renderer (named "&lt;name&gt; (Instance)"), made once, so changes
/// through it touch no other renderer.
/// </para>
/// </summary>
public class Renderer : Component
{
    [SerializeField] private Material?[] slots = [];

    public bool enabled = true;

    public int sortingOrder;

    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            var copy = slots.Length > 0 ? (Material?[])slots.Clone() : new Material?[1];
            copy[0] = value;
            slots = copy;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set => slots = (Material?[])(value ?? []).Clone();
    }

    /// <summary>Fills <paramref name="destination"/> with the shared materials, without the copy <see cref="sharedMaterials"/> makes.</summary>
    public void GetSharedMaterials(List<Material?> destination)
    {
        destination.Clear();
        foreach (var slot in slots) destination.Add(slot);
    }

    public Material? material
    {
        get
        {
            if (slots.Length == 0 || slots[0] is null) return null;
            return OwnInstance(0);
        }
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not null) OwnInstance(i);
            }
            return (Material?[])slots.Clone();
        }
        set => sharedMaterials = value;
    }

    /// <summary>World-space bounds of what the renderer draws.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    /// <summary>Materials as they are, without copying, for the engine's drawing paths.</summary>
    internal ReadOnlySpan<Material?> MaterialSpan => slots;

    /// <summary>Whether a camera with this culling mask draws the renderer now.</summary>
    internal bool IsVisibleTo(int cullingMask) =>
        enabled && !isDestroyed && gameObjectOwner is { activeInHierarchy: true } owner && (cullingMask & (1 << owner.layer)) != 0;

    private Material OwnInstance(int slot)
    {
        var shared = slots[slot]!;
        if (ReferenceEquals(shared.instanceOwner, this)) return shared;
        var instance = new Material(shared) { name = shared.name + " (Instance)", instanceOwner = this };
        var copy = (Material?[])slots.Clone();
        copy[slot] = instance;
        slots = copy;
        return instance;
    }

    /// <summary>Axis-aligned world bounds of local bounds carried through a transform.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        var center = localToWorld.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(localToWorld.m00) * e.x + MathF.Abs(localToWorld.m01) * e.y + MathF.Abs(localToWorld.m02) * e.z,
            MathF.Abs(localToWorld.m10) * e.x + MathF.Abs(localToWorld.m11) * e.y + MathF.Abs(localToWorld.m12) * e.z,
            MathF.Abs(localToWorld.m20) * e.x + MathF.Abs(localToWorld.m21) * e.y + MathF.Abs(localToWorld.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }
}
