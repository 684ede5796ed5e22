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

    /// <summary>Mean over the module's games of their stored scores capped at 1; 0 for a module without games.</summary>
    public float CompletionAmount
    {
        get
        {
            if (usGames.Length == 0) return 0f;
            var sum = 0f;
            foreach (var game in usGames) sum += Math.Min(game.CompletionAmount, 1f);
            return sum / usGames.Length;
        }
    }

    /// <summary>The name shown for the module: its display name, or its object name when that is empty.</summary>
    public string DisplayName => string.IsNullOrEmpty(moduleNameText) ? name : moduleNameText;
}
