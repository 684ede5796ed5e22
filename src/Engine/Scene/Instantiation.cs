/*
 * Copies a hierarchy in two passes and returns the counterpart of the object passed in.
 * CreateShells builds objects, components and local poses and records each original with its copy
 * in a map; CopyFields then fills the components, using the map to redirect references. Copy next
 * applies name, pose and parent and refreshes activation, with awakeDeferral raised so that wakes
 * only queue until FlushDeferredWakes. An original that is neither game object nor component is
 * cloned alone, and parent and pose are ignored.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deep copies of game-object hierarchies for <see cref="Object.Instantiate{T}(T)"/>. Every component is copied
/// field by field (see <see cref="FieldMap"/>); references to objects and components inside the copied hierarchy
/// point to their copies, other engine objects (assets such as meshes and materials, objects outside) are shared.
/// The copies wake (Awake, OnEnable) only when the whole copy is built.
/// </summary>
internal static class Instantiation
{
    const int maxNestedDepth = 10;

    public static T Copy<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? placeAt = null)
        where T : Object
    {
        if (!original) throw new ArgumentException("The object to instantiate is null or destroyed.", nameof(original));
        var source = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => null,
        };
        if (source is null)
        {
            var asset = original.CloneObject();
            asset.isDestroyed = false;
            asset.name = original.name + "(Clone)";
            return (T)asset;
        }

        var context = EngineContext.Current;
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject root;
        context.awakeDeferral++;
        try
        {
            root = CreateShells(source, map);
            // Fields wait until the map is full, since a component may refer to one further down
            // the hierarchy that would otherwise have no copy yet.
            foreach (var (from, to) in map)
                if (from is Component fromComponent) CopyFields(fromComponent, (Component)to, map);
            root.name = source.name + "(Clone)";
            // Only a copy put under a parent without worldPositionStays or placeAt keeps the
            // original's local pose. A source with no parent needs no conversion, its local pose
            // already being its world pose.
            var keepsLocalPose = placeAt is null && parent is not null && !worldPositionStays;
            if (!keepsLocalPose && source.transform.parent is not null)
            {
                // A copy made in world space starts where the original is in the world, not at its local pose.
                root.transform.SetPositionAndRotation(source.transform.position, source.transform.rotation);
                root.transform.localScale = source.transform.lossyScale;
            }
            if (placeAt is { } pose)
            {
                root.transform.SetParent(parent, false);
                root.transform.SetPositionAndRotation(pose.position, pose.rotation);
            }
            else if (parent is not null)
            {
                root.transform.SetParent(parent, worldPositionStays);
            }
            // CreateShells left the cached state false, so an active copy counts as newly
            // activated here and its components queue for waking. isPrefabObject is not carried
            // over, which lets the copy of a prefab become active.
            Lifecycle.RefreshActivation(root);
        }
        finally
        {
            // Lowered in a finally block because a count left above zero would hold back every
            // later Awake in this context.
            context.awakeDeferral--;
        }
        Lifecycle.FlushDeferredWakes(context);
        return (T)map[original];
    }

    /// <summary>Creates the copy's objects and empty components, hierarchy and local poses, not yet active.</summary>
    static GameObject CreateShells(GameObject source, Dictionary<Object, Object> map)
    {
        var copy = new GameObject(source.name) { tag = source.tag, layer = source.layer };
        copy.SetActiveFlag(source.activeSelf);
        copy.activeInHierarchyCached = false;
        map[source] = copy;
        foreach (var component in source.components)
        {
            if (component.isDestroyed) continue;
            Component target;
            if (component is Transform sourceTransform)
            {
                // The constructor made a plain Transform; a derived type is swapped in through
                // AddComponent, after which copy.transform must be read again.
                if (sourceTransform.GetType() != typeof(Transform)) copy.AddComponent(sourceTransform.GetType());
                target = copy.transform;
                copy.transform.SetLocalPose(sourceTransform);
            }
            else
            {
                // Created and attached directly, since AddComponent would also add required
                // components, which this loop copies on their own turn and would then duplicate.
                target = (Component)Activator.CreateInstance(component.GetType())!;
                copy.Attach(target);
                // FieldMap stops before Behaviour's own fields, so the enabled flag is carried
                // over by hand, without running callbacks.
                if (component is Behaviour behaviour) ((Behaviour)target).SetEnabledWithoutNotify(behaviour.enabled);
            }
            map[component] = target;
        }
        foreach (var child in source.transform.children)
        {
            var childCopy = CreateShells(child.gameObject, map);
            childCopy.transform.AttachUnder(copy.transform);
        }
        return copy;
    }

    static void CopyFields(object from, object to, Dictionary<Object, Object> map, int depth = 0)
    {
        foreach (var field in FieldMap.For(from.GetType()))
            field.SetValue(to, CopyValue(field.GetValue(from), map, depth));
    }

    static object? CopyValue(object? value, Dictionary<Object, Object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string or ValueType:
                return value;
            case Object engineObject:
                return map.TryGetValue(engineObject, out var copy) ? copy : engineObject;
            case Array array:
            {
                var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map, depth), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) result.Add(CopyValue(item, map, depth));
                return result;
            }
            default:
            {
                // Ends the recursion on cyclic data. A component's fields start at depth 0 and
                // each nested class adds one, so ten levels are copied and a reference at the
                // eleventh becomes null; arrays and lists add none.
                if (depth >= maxNestedDepth) return null;
                var type = value.GetType();
                // Without a public parameterless constructor the object is made with no
                // constructor or field initialiser run, so fields that FieldMap leaves out keep
                // their default values.
                var result = type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
                CopyFields(value, result, map, depth + 1);
                return result;
            }
        }
    }
}
