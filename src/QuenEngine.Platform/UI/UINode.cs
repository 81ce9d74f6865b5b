namespace QuenEngine.Platform.UI;

/// <summary>A node of a UI tree: a name, an active flag and ordered children.</summary>
public class UINode : Scene.EngineObject
{
    private readonly List<UINode> m_Children = new();

    public UINode(string name = "Node") => this.name = name;

    public bool activeSelf { get; private set; } = true;

    public UINode? parent { get; private set; }

    public IReadOnlyList<UINode> children => m_Children;

    public bool activeInHierarchy => activeSelf && (parent == null || parent.activeInHierarchy);

    public void SetActive(bool value) => activeSelf = value;

    public void SetParent(UINode? newParent)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        for (var p = newParent; p != null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");
        }
        parent?.m_Children.Remove(this);
        parent = newParent;
        newParent?.m_Children.Add(this);
    }

    public UINode? Find(string childName)
    {
        foreach (var c in m_Children)
        {
            if (c.name == childName)
                return c;
        }
        return null;
    }
}
