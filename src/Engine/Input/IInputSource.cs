namespace Engine;

/// <summary>Supplies one <see cref="InputFrame"/> per frame: the OS in a window, a script in tests.</summary>
public interface IInputSource
{
    InputFrame NextFrame();
}
