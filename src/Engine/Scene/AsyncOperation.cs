namespace Engine;

/// <summary>
/// A background operation such as a scene load. A scene load holds at progress 0.9 until
/// <see cref="allowSceneActivation"/> is true; it is then activated at the start of the next frame.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    Action<AsyncOperation>? completedHandlers;

    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    public bool allowSceneActivation = true;

    public int priority;

    public override bool keepWaiting => !isDone;

    /// <summary>Raised on the frame loop when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
