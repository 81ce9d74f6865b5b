using System.Numerics;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Platform.UI;

/// <summary>
/// A node of a UI tree: a name, an active flag, ordered children, a rectangle laid out inside the
/// parent's rectangle, and the components it carries (at most one graphic).
/// </summary>
/// <remarks>
/// Layout, y up: the anchors pick a region of the parent's rectangle as fractions of it; the node's
/// size is that region's size plus <see cref="sizeDelta"/>; its pivot lies <see cref="anchoredPosition"/>
/// away from the point of the region at the pivot fractions. A node without a parent is laid out in
/// an empty rectangle at the origin (so it is simply <see cref="sizeDelta"/> big), or in the screen's
/// rectangle when the host asks for <see cref="GetScreenRect"/>.
/// </remarks>
public class UINode : Scene.EngineObject
{
    private static readonly Vector2 s_Half = new(0.5f, 0.5f);

    private readonly List<UINode> m_Children = new();
    private readonly List<UIComponent> m_Components = new();

    public UINode(string name = "Node") => this.name = name;

    public bool activeSelf { get; private set; } = true;

    public UINode? parent { get; private set; }

    public IReadOnlyList<UINode> children => m_Children;

    public IReadOnlyList<UIComponent> components => m_Components;

    public bool activeInHierarchy => activeSelf && !IsDestroyed && (parent == null || parent.activeInHierarchy);

    /// <summary>
    /// False for a plain scene node outside any UI layout; its layout values are then kept but mean
    /// nothing. Template checks read it.
    /// </summary>
    public bool hasRectLayout { get; set; } = true;

    public Vector2 anchorMin { get; set; } = s_Half;

    public Vector2 anchorMax { get; set; } = s_Half;

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Fractions of the node's own rectangle; (0, 0) is the lower left corner.</summary>
    public Vector2 pivot { get; set; } = s_Half;

    public Vector3 localScale { get; set; } = Vector3.One;

    public void SetActive(bool value) => activeSelf = value;

    // ---- layout ----

    /// <summary>The node's rectangle relative to its own pivot, laid out in its parents' rectangles (unscaled).</summary>
    public Rect rect => GetFrame(Rect.zero).localRect;

    /// <summary>The rectangle this node takes in a parent rectangle, in that rectangle's space (own scale not applied).</summary>
    public Rect GetRectInParent(Rect parentRect)
    {
        Vector2 regionMin = parentRect.position + parentRect.size * anchorMin;
        Vector2 regionSize = parentRect.size * (anchorMax - anchorMin);
        Vector2 size = regionSize + sizeDelta;
        Vector2 pivotPoint = regionMin + regionSize * pivot + anchoredPosition;
        return new Rect(pivotPoint - size * pivot, size);
    }

    /// <summary>
    /// The rectangle the node covers on screen with every scale applied, when the tree's root is laid
    /// out in <paramref name="rootParentRect"/> (usually the screen: (0, 0, width, height), y up).
    /// </summary>
    public Rect GetScreenRect(Rect rootParentRect) => GetFrame(rootParentRect).screenRect;

    /// <summary>The product of the local scales from the root down to this node.</summary>
    public Vector2 lossyScale => GetFrame(Rect.zero).scale;

    internal LayoutFrame GetFrame(Rect rootParentRect) =>
        parent == null ? LayoutFrame.Root(this, rootParentRect) : parent.GetFrame(rootParentRect).Child(this);

    // ---- hierarchy ----

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (last among its children), or makes it a root.
    /// With <paramref name="worldPositionStays"/> false the layout values are kept, so the node takes the
    /// same place relative to its new parent; with true they are changed so that the node keeps its
    /// place and size in the tree's space (roots laid out at the origin).
    /// </summary>
    public void SetParent(UINode? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");
        }
        LayoutFrame before = worldPositionStays ? GetFrame(Rect.zero) : default;
        parent?.m_Children.Remove(this);
        parent = newParent;
        newParent?.m_Children.Add(this);
        if (worldPositionStays)
            KeepFrame(before);
    }

    private void KeepFrame(LayoutFrame before)
    {
        LayoutFrame parentFrame = parent?.GetFrame(Rect.zero) ?? new LayoutFrame(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Rect parentRect = parent == null ? Rect.zero : parentFrame.localRect;
        Vector2 ps = parentFrame.scale;
        if (ps.X == 0f || ps.Y == 0f)
            return;
        Vector2 regionMin = parentRect.position + parentRect.size * anchorMin;
        Vector2 regionSize = parentRect.size * (anchorMax - anchorMin);
        Vector2 pivotLocal = (before.origin - parentFrame.origin) / ps;
        anchoredPosition = pivotLocal - (regionMin + regionSize * pivot);
        sizeDelta = before.size - regionSize;
        Vector2 s = before.scale / ps;
        localScale = new Vector3(s.X, s.Y, localScale.Z);
    }

    public int GetSiblingIndex() => parent?.m_Children.IndexOf(this) ?? 0;

    /// <summary>Moves the node among its siblings; later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null)
            return;
        var list = parent.m_Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A descendant by name: a child for a plain name, a deeper node for a path of names separated
    /// by '/' ("MessageBox/Confirm/Label"). Inactive nodes are found too. Null when there is none.
    /// </summary>
    public UINode? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        UINode? node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            node = node.FindChild(part);
            if (node == null)
                return null;
        }
        return node;
    }

    private UINode? FindChild(string childName)
    {
        foreach (var c in m_Children)
        {
            if (c.name == childName)
                return c;
        }
        return null;
    }

    /// <summary>Slash-separated names from the root down to this node.</summary>
    public string GetPath() => parent == null ? name : parent.GetPath() + "/" + name;

    /// <summary>Destroys the node, its subtree and their components, and detaches it from its parent.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        parent?.m_Children.Remove(this);
        parent = null;
        MarkSubtreeDestroyed();
    }

    private void MarkSubtreeDestroyed()
    {
        foreach (var c in m_Components)
            c.MarkDestroyed();
        foreach (var child in m_Children)
            child.MarkSubtreeDestroyed();
        MarkDestroyed();
    }

    // ---- components ----

    /// <summary>Adds a component. A node carries at most one <see cref="Graphic"/>; a second one is refused.</summary>
    public T AddComponent<T>() where T : UIComponent, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed node '{name}'.");
        if (typeof(Graphic).IsAssignableFrom(typeof(T)) && GetComponent<Graphic>() is { } existing)
            throw new InvalidOperationException($"Node '{name}' already has a graphic ({existing.GetType().Name}); a node carries one.");
        var component = new T();
        component.Attach(this);
        m_Components.Add(component);
        return component;
    }

    /// <summary>The first live component of type T (a derived type counts: an outline is a shadow), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Components of type T on this node and below, depth first, a node before its children.
    /// Unless <paramref name="includeInactive"/>, inactive nodes and everything under them are skipped.
    /// </summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list (cleared first), without allocating.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in m_Children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this node or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            if (n.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        AppendComponents(results);
        foreach (var child in m_Children)
            child.CollectInChildren(includeInactive, results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }
}
