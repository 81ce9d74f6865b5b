using QuenEngine.Platform.Scene;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Unlimited last-in, first-out pool of engine objects for one use site. The owner supplies the
/// factory and, optionally, what to do to an object handed back. Main thread only.
/// </summary>
public sealed class SimpleObjPool<T> where T : EngineObject
{
    private readonly Stack<T> m_Stack = new();
    private readonly Func<T> m_ctor;
    private readonly Action<T>? m_OnRecycle;

    public SimpleObjPool(Func<T> ctor, Action<T>? onRecycle = null)
    {
        m_ctor = ctor;
        m_OnRecycle = onRecycle;
    }

    public T Get() => m_Stack.Count > 0 ? m_Stack.Pop() : m_ctor();

    public void Recycle(T item)
    {
        // Reference test on purpose: a destroyed engine object compares equal to null.
        if (item is null)
            return;
        m_OnRecycle?.Invoke(item);
        m_Stack.Push(item);
    }

    /// <summary>Forgets the pooled objects without destroying them; owners destroy them first if needed.</summary>
    public void Clear() => m_Stack.Clear();
}
