using Engine;

namespace Trainer.Case;

/// <summary>
/// The picture of a catalogue game (button, fact screen, end panel): a sonogram the anatomy builder rendered at
/// the game's first view ("pictures/&lt;game id&gt;.png" beside the case descriptors). Sits on the game's object.
/// </summary>
public class GamePicture : Component
{
    public Sprite? sprite;

    /// <summary>Reads the PNG into a sprite; null when the file is missing or not an image.</summary>
    public static Sprite? Load(string path)
    {
        if (!File.Exists(path)) return null;
        var texture = new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(path) };
        if (!texture.LoadImage(File.ReadAllBytes(path))) return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }
}
