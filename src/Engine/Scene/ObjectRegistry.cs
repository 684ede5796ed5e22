/*
 * Keeps game objects in a plain list and answers type lookups by scanning it lazily, passing over
 * prefab objects and destroyed ones.
 */
namespace Engine;

/// <summary>Every live game object of a context, in creation order, for lookups by type, name and tag.</summary>
internal sealed class ObjectRegistry
{
    public readonly List<GameObject> gameObjects = new();

    public void Add(GameObject go) => gameObjects.Add(go);

    public void Remove(GameObject go) => gameObjects.Remove(go);

    public void RemoveDestroyed() => gameObjects.RemoveAll(go => go.isDestroyed);

    public IEnumerable<T> Find<T>(bool includeInactive) where T : Object
    {
        // Indexing instead of foreach lets objects be added while a caller is still enumerating;
        // they are reached too.
        for (var i = 0; i < gameObjects.Count; i++)
        {
            var go = gameObjects[i];
            if (go.isDestroyed || go.isPrefabObject || (!includeInactive && !go.activeInHierarchy)) continue;
            // When T is Object the game object itself matches, so its components are not returned.
            if (go is T asObject)
            {
                yield return asObject;
                continue;
            }
            foreach (var component in go.components)
                if (component is T found && !component.isDestroyed) yield return found;
        }
    }
}
