using System.Numerics;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// A script's handle on one sprite or label of a head-UI. Reads and writes go through the
/// element, creating it on first use. Once its head-UI is removed the handle refers to nothing:
/// writes do nothing and reads give defaults.
/// </summary>
public class MeshHUDComponentAdapter : IPooledObject
{
    protected int m_HUDId;
    protected int m_Idx;
    protected MeshHUDHeadUIInfo? m_HeadUIInfo;
    protected bool m_Show = true;

    public int HUDId => m_HUDId;

    public int Idx => m_Idx;

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolReset() => Reset();

    public virtual void OnPoolDispose()
    {
    }

    public virtual bool Show
    {
        get
        {
            GetMeshHUDElement();
            return m_Show;
        }
        set
        {
            m_Show = value;
            GetMeshHUDElement()?.SetQuadsShow(value);
        }
    }

    /// <summary>The element's offset from the head-UI anchor; writing it moves the quads and keeps their layout.</summary>
    public Vector2 LocalePosition
    {
        get
        {
            var element = GetMeshHUDElement();
            return element == null ? default : new Vector2(element.OffsetX, element.OffsetY);
        }
        set => GetMeshHUDElement()?.SetQuadsOffsetDelta(value.X, value.Y);
    }

    public virtual MeshHUDElement? GetMeshHUDElement() => null;

    public void Init(int hudId, int idx, MeshHUDHeadUIInfo instance)
    {
        m_HUDId = hudId;
        m_Idx = idx;
        m_HeadUIInfo = instance;
    }

    public virtual void Reset()
    {
        m_HUDId = 0;
        m_Idx = 0;
        m_HeadUIInfo = null;
    }
}
