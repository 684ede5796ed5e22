namespace Engine;

/// <summary>Low-level drawing state that backends read while drawing a camera.</summary>
public static class GL
{
    /// <summary>Swaps which triangle winding counts as front-facing (used while drawing mirrored views).</summary>
    public static bool invertCulling
    {
        get => EngineContext.Current.rendering.invertCulling;
        set => EngineContext.Current.rendering.invertCulling = value;
    }
}
