/*
 * Stores a local pose per node and derives world matrices on demand. Local setters write the value
 * and call MarkDirty, which flags the node and walks down its children; world getters call
 * EnsureWorld, which first brings dirty ancestors up to date. World setters convert to the
 * parent's space and then go through the local ones. parentTransform and the parent's children
 * list are two halves of one link and must change together, as in SetParent, DetachFromParent,
 * AttachUnder and TakeOver.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent, and the hierarchy itself.
/// World matrices are cached and recomputed only after something above or at this node changed.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.identity;
    Vector3 localScaleValue = Vector3.one;
    Transform? parentTransform;
    internal readonly List<Transform> children = new();

    Matrix4x4 localToWorld;
    Matrix4x4 worldToLocal;
    Quaternion worldRotation;
    /// <summary>
    /// Both flags start true because the matrices still hold default values. The inverse has its
    /// own flag so that it is computed only when asked for.
    /// </summary>
    bool worldDirty = true;
    bool inverseDirty = true;

    /// <summary>Set whenever this transform or one above it moves; scripts reset it themselves.</summary>
    public bool hasChanged = true;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { localRotationValue = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return localToWorld.GetPosition(); }
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores a local
        // position of (2, 0, 0).
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRotation; }
        // World rotation is parent times local, so multiplying by the parent's inverse from the
        // left leaves the local part.
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    /// <summary>World scale as the product of the local scales up the hierarchy (exact without skew).</summary>
    public Vector3 lossyScale => parentTransform is null ? localScaleValue : Vector3.Scale(parentTransform.lossyScale, localScaleValue);

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                worldToLocal = localToWorld.inverse;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/> its world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        // Compares references, since == treats a destroyed transform as equal to null.
        if (ReferenceEquals(newParent, parentTransform)) return;
        // IsChildOf counts a transform as its own child, so this also refuses parenting to itself.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Debug.LogError($"Cannot make \"{name}\" a child of its own descendant \"{newParent.name}\".");
            return;
        }
        // The world pose must be read before relinking, since the getters go through
        // parentTransform. Reading position also leaves this node clean, so the MarkDirty below
        // does not return early and reaches the children.
        var worldPosition = position;
        var worldRotationBefore = rotation;
        var worldScale = lossyScale;

        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        // With a null parent the object keeps the scene it had, including the persistent one.
        if (newParent is not null) SetScene(gameObject, newParent.gameObject.ownerScene);
        // Comes after SetScene because MarkSubtree sets the scene again, to the persistent one.
        if (newParent is not null && newParent.gameObject.isPrefabObject) Prefab.MarkSubtree(gameObject);

        if (worldPositionStays)
        {
            // Solves for the local pose that gives the old world pose under the new parent.
            // Without worldPositionStays the local values stay, so the world pose follows from the
            // new parent.
            localRotationValue = newParent is null ? worldRotationBefore : Quaternion.Inverse(newParent.rotation) * worldRotationBefore;
            localPositionValue = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            localScaleValue = newParent is null ? worldScale : Divide(worldScale, newParent.lossyScale);
        }
        MarkDirty();
        Lifecycle.RefreshActivation(gameObject);
    }

    internal void DetachFromParent()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        MarkDirty();
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy with the same local pose.</summary>
    internal void TakeOver(Transform old)
    {
        localPositionValue = old.localPositionValue;
        localRotationValue = old.localRotationValue;
        localScaleValue = old.localScaleValue;
        parentTransform = old.parentTransform;
        // Reusing the slot keeps the sibling order. old must be in its parent's list, or IndexOf
        // gives -1 and the indexer throws.
        if (parentTransform is not null) parentTransform.children[parentTransform.children.IndexOf(old)] = this;
        foreach (var child in old.children)
        {
            child.parentTransform = this;
            children.Add(child);
        }
        old.children.Clear();
        old.parentTransform = null;
        MarkDirty();
    }

    internal void SetLocalPose(Transform source)
    {
        localPositionValue = source.localPositionValue;
        localRotationValue = source.localRotationValue;
        localScaleValue = source.localScaleValue;
        MarkDirty();
    }

    /// <summary>Links this parentless transform under <paramref name="newParent"/> keeping its local pose; used while copying.</summary>
    internal void AttachUnder(Transform newParent)
    {
        // No earlier parent is unlinked here, hence the need for a parentless transform. The scene
        // is set on this object alone, not on its children.
        parentTransform = newParent;
        newParent.children.Add(this);
        gameObject.ownerScene = newParent.gameObject.ownerScene;
        MarkDirty();
    }

    static void SetScene(GameObject go, Scene scene)
    {
        go.ownerScene = scene;
        foreach (var child in go.transform.children) SetScene(child.gameObject, scene);
    }

    /// <summary>
    /// Works per axis: a world scale of 6 under a parent scale of 3 gives 2, and a zero parent axis
    /// gives 0 instead of infinity or NaN.
    /// </summary>
    static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.x == 0f ? 0f : a.x / b.x, b.y == 0f ? 0f : a.y / b.y, b.z == 0f ? 0f : a.z / b.z);

    public int GetSiblingIndex() => parentTransform is null ? 0 : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.children;
        list.Remove(this);
        // The index is clamped to the list without this transform: of four children three remain,
        // so int.MaxValue becomes 3 and puts it last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // SetParent removes the child from this list, which would break a foreach over the list
        // itself.
        foreach (var child in children.ToArray()) child.SetParent(null, true);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names (inactive children included).</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            // Empty parts are skipped, so "/a//b" means "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child with the name wins and the search does not go back: if two children
            // are named A and only the second holds B, "A/B" gives null.
            foreach (var child in current.children)
            {
                if (part.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor is null) return false;
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// Uses the rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds the translation as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulers);
        // Multiplying the turn on the right rotates about the transform's own axes, on the left
        // about the world's.
        if (relativeTo == Space.Self) localRotation = localRotationValue * turn;
        else rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRotationValue * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning this transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point: 180 degrees about the up axis through (1, 0, 0) takes
        // (3, 0, 0) to (-1, 0, 0).
        position = point + turn * (position - point);
        rotation = turn * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (direction.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    /// <summary>
    /// In Self space the distance is not scaled, as TransformDirection leaves scale out.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo) =>
        position += relativeTo is null ? translation : relativeTo.TransformDirection(translation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        // Both setters solve against the parent only, so neither disturbs the other's result. The
        // parameter hides the cached worldRotation field here.
        rotation = worldRotation;
        position = worldPosition;
    }

    public void GetPositionAndRotation(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        worldPosition = position;
        worldRotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localPositionValue = newLocalPosition;
        localRotationValue = newLocalRotation;
        MarkDirty();
    }

    /// <summary>
    /// Enumerates a copy, so a loop body may reparent or reorder the children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void MarkDirty()
    {
        hasChanged = true;
        // Relies on the descendants of a dirty node being dirty already, as EnsureWorld cleans
        // ancestors before the node itself. Repeated setter calls then don't walk the subtree
        // again.
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.TRS(localPositionValue, localRotationValue, localScaleValue);
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
        }
        else
        {
            // The parent must be current before its matrix is used; the recursion ends at the
            // nearest clean ancestor or the root.
            parentTransform.EnsureWorld();
            localToWorld = parentTransform.localToWorld * local;
            // Composed separately, so the rotation need not be recovered from a matrix that also
            // holds scale.
            worldRotation = parentTransform.worldRotation * localRotationValue;
        }
        worldDirty = false;
    }
}
