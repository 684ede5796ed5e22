using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// The base of scripted behaviours: adds coroutines and delayed invocation by method name.
/// Lifecycle methods are declared by name as described on <see cref="Component"/>.
/// </summary>
public class MonoBehaviour : Behaviour
{
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var context = gameObject.context;
        if (!gameObject.activeInHierarchy || isDestroyed)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            var refused = new Coroutine(this, routine);
            context.coroutines.Stop(refused);
            return refused;
        }
        return context.coroutines.Start(this, routine);
    }

    /// <summary>Starts the parameterless routine method of this behaviour with the given name.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var method = LifecycleMethods.FindInvokable(GetType(), methodName);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no such routine.");
            return null;
        }
        IEnumerator routine;
        try
        {
            routine = (IEnumerator)method.Invoke(this, null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Debug.LogException(e.InnerException, this);
            return null;
        }
        var coroutine = StartCoroutine(routine);
        coroutine.methodName = methodName;
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine) => gameObject.context.coroutines.Stop(coroutine);

    public void StopCoroutine(IEnumerator routine) =>
        gameObject.context.coroutines.StopWhere(c => ReferenceEquals(c.owner, this) && ReferenceEquals(c.routine, routine));

    public void StopCoroutine(string methodName) =>
        gameObject.context.coroutines.StopWhere(c => ReferenceEquals(c.owner, this) && c.methodName == methodName);

    public void StopAllCoroutines() => gameObjectOwner?.context.coroutines.StopWhere(c => ReferenceEquals(c.owner, this));

    /// <summary>Calls the parameterless method of this behaviour named <paramref name="methodName"/> after <paramref name="time"/> seconds.</summary>
    public void Invoke(string methodName, float time) => gameObject.context.invokes.Schedule(this, methodName, time, 0f);

    /// <summary>Calls the method after <paramref name="time"/> seconds and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Debug.LogError($"InvokeRepeating of {methodName} needs a repeat rate above 0 seconds.");
            return;
        }
        gameObject.context.invokes.Schedule(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => gameObject.context.invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => gameObject.context.invokes.Cancel(this, methodName);

    public bool IsInvoking() => gameObject.context.invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => gameObject.context.invokes.IsInvoking(this, methodName);

    public static void print(object? message) => Debug.Log(message);
}
