using Engine;

namespace Trainer.Games;

/// <summary>Scene-object helpers of the games.</summary>
public static class GameObjects
{
    /// <summary>Puts the object and every descendant, inactive ones included, on one render layer.</summary>
    public static void SetLayerRecursively(GameObject gameObject, int layer)
    {
        gameObject.layer = layer;
        foreach (Transform child in gameObject.transform) SetLayerRecursively(child.gameObject, layer);
    }
}
