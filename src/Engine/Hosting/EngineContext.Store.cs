namespace Engine;

/// <summary>
/// State that other code hangs on a running engine: one object of each type per context, made on first use.
/// A subsystem the engine does not know keeps what would be process-wide statics here (behind its own static
/// facade), so each host, and each test with its own host, has its own.
/// </summary>
public sealed partial class EngineContext
{
    readonly Dictionary<Type, object> store = new();

    /// <summary>This context's <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        lock (store)
        {
            if (!store.TryGetValue(typeof(T), out var state)) store[typeof(T)] = state = new T();
            return (T)state;
        }
    }
}
