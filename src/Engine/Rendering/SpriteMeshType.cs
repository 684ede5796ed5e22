namespace Engine;

/// <summary>How a sprite's mesh follows its image; the engine always draws the full rectangle.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
