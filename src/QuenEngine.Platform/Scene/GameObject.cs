using System.Numerics;

namespace QuenEngine.Platform.Scene;

/// <summary>A named object of the scene that carries components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_Components = new();

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        PlayerLoop.Register(this);
    }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy => activeSelf && !IsDestroyed;

    /// <summary>Render layer number (0..31).</summary>
    public int layer { get; set; }

    public Vector3 position { get; set; }

    /// <summary>Uniform local scale.</summary>
    public float localScale { get; set; } = 1f;

    public IReadOnlyList<Component> Components => m_Components;

    public void SetActive(bool value) => activeSelf = value;

    /// <summary>Adds a component and runs its creation callback before returning.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component whose fields <paramref name="configure"/> sets first, as scene data would be
    /// assigned, then runs its creation callback.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        var component = new T();
        component.Attach(this);
        configure?.Invoke(component);
        m_Components.Add(component);
        component.InvokeAwake();
        return component;
    }

    public T? GetComponent<T>() where T : Component
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Destroys the object and every component on it.</summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                target.DestroyAsset();
                break;
        }
    }

    private void DestroyNow()
    {
        if (IsDestroyed)
            return;
        foreach (var c in m_Components.ToArray())
            DestroyComponent(c);
        MarkDestroyed();
        PlayerLoop.Unregister(this);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.MarkDestroyed();
        try
        {
            c.InvokeOnDestroy();
        }
        finally
        {
            c.gameObject.m_Components.Remove(c);
        }
    }

    internal void CollectCallbackTargets(List<Component> into)
    {
        foreach (var c in m_Components)
        {
            if (c.WantsFrameCallbacks)
                into.Add(c);
        }
    }
}
