using Engine;

namespace Trainer.Games;

/// <summary>A named, ordered group of games shown in the module selector; the order drives progression unlock.</summary>
public class UsModule : MonoBehaviour
{
    /// <summary>Module number.</summary>
    public int id;

    /// <summary>Display name; when empty the object name is shown.</summary>
    public string? moduleNameText;

    /// <summary>The module's games in play order.</summary>
    public UsGame[] usGames = [];

    /// <summary>The name shown for the module: its display name, or its object name when that is empty.</summary>
    public string DisplayName => string.IsNullOrEmpty(moduleNameText) ? name : moduleNameText;
}
