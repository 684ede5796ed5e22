namespace Engine;

public sealed partial class EngineContext
{
    public const int LayerCount = 32;

    /// <summary>
    /// Names of the 32 layers; "" is unnamed. The application names its own layers at start-up
    /// (<c>layerNames[8] = "Visualizer"</c>); <see cref="LayerMask"/> reads them.
    /// </summary>
    public readonly string[] layerNames = DefaultLayerNames();

    /// <summary>Whether casts report trigger colliders when a query says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Whether ray casts report hits on the back faces of mesh colliders.</summary>
    public bool queriesHitBackfaces = true;

    /// <summary>Colliders that have been awoken and not destroyed, whatever their enabled and active state.</summary>
    internal readonly List<Collider> colliders = new();

    private static string[] DefaultLayerNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
