namespace Engine;

/// <summary>
/// A set of the 32 layers as bits (bit n for layer n). Layer names live in the running engine's
/// <see cref="EngineContext.layerNames"/>; layers 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water"
/// and 5 "UI" are named from the start.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private int m_Mask;

    public int value
    {
        readonly get => m_Mask;
        set => m_Mask = value;
    }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;
    public static implicit operator LayerMask(int intVal) => new() { m_Mask = intVal };

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer != -1) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string layerName) => Array.IndexOf(EngineContext.Current.layerNames, layerName);

    /// <summary>The name of the layer, or "" for an unnamed layer or one outside 0..31.</summary>
    public static string LayerToName(int layer) =>
        (uint)layer < EngineContext.LayerCount ? EngineContext.Current.layerNames[layer] ?? "" : "";

    public readonly bool Equals(LayerMask other) => m_Mask == other.m_Mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);
    public override readonly int GetHashCode() => m_Mask;
}
