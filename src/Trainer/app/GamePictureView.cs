using Engine;
using Engine.UI;
using Trainer.Case;
using Trainer.Games;

namespace Trainer.App;

/// <summary>
/// Puts a game's rendered picture into a picture frame's image (kept at its own aspect) and hides the frame's
/// "Placeholder" icon; a game without a picture keeps the placeholder and an empty, disabled image.
/// </summary>
public static class GamePictureView
{
    public const string PlaceholderName = "Placeholder";

    /// <summary>Shows <paramref name="game"/>'s picture in <paramref name="image"/>; true when it had one.</summary>
    public static bool Show(Image? image, UsGame? game)
    {
        if (image == null) return false;
        var sprite = game?.GetComponent<GamePicture>()?.sprite;
        image.sprite = sprite;
        image.preserveAspect = true;
        image.enabled = sprite != null;
        image.transform.parent?.Find(PlaceholderName)?.gameObject.SetActive(sprite == null);
        return sprite != null;
    }
}
