using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Something a UI node carries (an image, a text, an effect, a button). Components belong to
/// exactly one node for their whole life; <see cref="UINode.AddComponent{T}"/> makes them.
/// </summary>
public abstract class UIComponent : EngineObject
{
    private UINode? m_Node;

    public UINode node => m_Node ?? throw new InvalidOperationException($"{GetType().Name} is not on a UI node.");

    public bool enabled { get; set; } = true;

    /// <summary>Enabled, not destroyed, and its node active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && m_Node is { IsDestroyed: false, activeInHierarchy: true };

    internal void Attach(UINode owner)
    {
        m_Node = owner;
        name = owner.name;
    }
}
