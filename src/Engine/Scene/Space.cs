namespace Engine;

/// <summary>The coordinate space a rotation or translation is given in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
