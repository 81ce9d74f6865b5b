using System.Numerics;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// What a script holds for one head-UI: its identifier, visibility, position and one component
/// adapter per sprite and label index, made on first request and the same object afterwards.
/// Once the head-UI is removed the adapter is reset (identifier 0, no instance): writes do nothing
/// and reads give defaults, until the pool hands the object out again.
/// </summary>
public class MeshHUDHeadUIAdapter : IPooledObject
{
    protected int m_HUDId;
    private MeshHUDHeadUIInfo? m_HeadUIInfo;
    protected List<MeshHUDSpriteAdapter?>? m_Sprites;
    protected List<MeshHUDLabelAdapter?>? m_Labels;
    protected bool m_Show = true;

    public int HUDId => m_HUDId;

    internal MeshHUDHeadUIInfo? HeadUIInfo => m_HeadUIInfo;

    public bool Show
    {
        get => m_Show;
        set
        {
            m_Show = value;
            m_HeadUIInfo?.Show(value);
        }
    }

    public Vector3 Position
    {
        get => m_HeadUIInfo?.Position ?? default;
        set => m_HeadUIInfo?.SetPos(ref value);
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolReset() => Reset();

    public virtual void OnPoolDispose()
    {
    }

    public void Init(int hudId, MeshHUDHeadUIInfo instance)
    {
        m_HUDId = hudId;
        m_HeadUIInfo = instance;
        OnInit();
    }

    public virtual void OnInit()
    {
    }

    /// <summary>Null, without a log line, for an index outside the template.</summary>
    public MeshHUDSpriteAdapter? GetSprite(int index) =>
        GetComponent(ref m_Sprites, index, m_HeadUIInfo?.GetHeadUIAttribute().spriteAttr.Length ?? 0);

    /// <summary>Null, without a log line, for an index outside the template.</summary>
    public MeshHUDLabelAdapter? GetLabel(int index) =>
        GetComponent(ref m_Labels, index, m_HeadUIInfo?.GetHeadUIAttribute().labelAttr.Length ?? 0);

    /// <summary>The component adapters go back to their pools; the emptied lists stay for the next use.</summary>
    public virtual void Reset()
    {
        m_HUDId = 0;
        m_HeadUIInfo = null;
        ReleaseAll(m_Sprites);
        ReleaseAll(m_Labels);
    }

    private T? GetComponent<T>(ref List<T?>? list, int index, int count) where T : MeshHUDComponentAdapter, new()
    {
        if (index < 0 || index >= count)
            return null;
        list ??= new List<T?>();
        while (list.Count < index + 1)
            list.Add(null);
        var adapter = list[index];
        if (adapter != null)
            return adapter;
        adapter = ObjectIPool<T>.Get();
        adapter.Init(m_HUDId, index, m_HeadUIInfo!);
        list[index] = adapter;
        return adapter;
    }

    private static void ReleaseAll<T>(List<T?>? list) where T : MeshHUDComponentAdapter, new()
    {
        if (list == null)
            return;
        foreach (var adapter in list)
        {
            if (adapter != null)
                ObjectIPool<T>.Release(adapter);
        }
        list.Clear();
    }
}
