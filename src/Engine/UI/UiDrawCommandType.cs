namespace Engine.UI;

/// <summary>What one <see cref="UiDrawCommand"/> asks the backend to do.</summary>
public enum UiDrawCommandType
{
    /// <summary>Fill <see cref="UiDrawCommand.rect"/> with the colour, or with the texture region tinted by it.</summary>
    Quad = 0,
    /// <summary>Draw <see cref="UiDrawCommand.text"/> with the top-left of its line box at the rect's top-left.</summary>
    Text = 1,
    /// <summary>From now on draw only inside <see cref="UiDrawCommand.rect"/> (already cut to the enclosing clip).</summary>
    PushClip = 2,
    /// <summary>Restore the clip that was in force before the matching <see cref="PushClip"/>.</summary>
    PopClip = 3,
}
