namespace Trainer.App;

/// <summary>The kinds of buttons the theme draws.</summary>
public enum ButtonStyle
{
    /// <summary>The screen's main action: filled with the accent colour.</summary>
    Primary,
    /// <summary>Other actions: a raised surface with light text.</summary>
    Secondary,
    /// <summary>Quiet actions: text only.</summary>
    Ghost,
}
