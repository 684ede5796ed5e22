namespace Engine.UI;

/// <summary>An object whose <see cref="ignoreLayout"/> is set is left alone by its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
