using Engine.UI;

namespace Engine;

/// <summary>Access to the clipboard of the running engine (<see cref="EngineContext.clipboard"/>).</summary>
public static class GUIUtility
{
    public static string systemCopyBuffer
    {
        get => EngineContext.Current.clipboard.text;
        set => EngineContext.Current.clipboard.text = value ?? "";
    }
}
