using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.UI;

/// <summary>
/// The listeners of a button's click, run in the order added. Listeners may add or remove
/// listeners while running; that takes effect from the next click. A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> m_Listeners = new();

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = m_Listeners.LastIndexOf(listener);
        if (i >= 0)
            m_Listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        if (m_Listeners.Count == 0)
            return;
        foreach (var listener in m_Listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
