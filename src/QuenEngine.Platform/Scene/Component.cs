namespace QuenEngine.Platform.Scene;

/// <summary>
/// A behaviour attached to a game object. The frame loop calls <see cref="Awake"/> when the
/// component is added, <see cref="Update"/> and <see cref="LateUpdate"/> once per frame while
/// it is enabled and its object active, and <see cref="OnDestroy"/> when it goes away.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    private bool m_Enabled = true;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            m_Enabled = value;
            enabledWrites++;
        }
    }

    /// <summary>Writes of <see cref="enabled"/>, equal values included: lets tests prove a state was left alone.</summary>
    internal int enabledWrites { get; private set; }

    internal void Attach(GameObject owner)
    {
        m_GameObject = owner;
        name = owner.name;
    }

    /// <summary>Creation callback, run inside AddComponent.</summary>
    protected virtual void Awake() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    /// <summary>Destruction callback.</summary>
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDestroy() => OnDestroy();

    internal bool WantsFrameCallbacks => enabled && !IsDestroyed && m_GameObject is { IsDestroyed: false, activeInHierarchy: true };
}
