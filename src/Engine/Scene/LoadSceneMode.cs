namespace Engine;

/// <summary>Whether a loaded scene replaces the open ones or joins them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
