using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Base of the visible items of a head-UI (sprites, labels): owns its quads in the store and
/// moves, sizes, shows and frees them together. Pooled; returning it to its pool frees its quads.
/// </summary>
public class MeshHUDElement : IPooledObject
{
    public static readonly Color k_DefaultColor = new(1, 1, 1, 1);

    /// <summary>Stands for "no colour given".</summary>
    public static readonly Color k_DefautParamColor = new(-1, -1, -1, 0);

    public DynamicArray<int> quadIndexList;
    protected float m_OffsetX;
    protected float m_OffsetY;
    protected int m_PosIndex;

    public MeshHUDElement()
    {
        quadIndexList = new DynamicArray<int>();
    }

    public float OffsetX => m_OffsetX;

    public float OffsetY => m_OffsetY;

    private static MeshHUDQuadFactory Store => MeshHUDHeadUIManager.Instance.HUDQuadFactory;

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolReset() => Reset();

    public virtual void OnPoolDispose()
    {
    }

    /// <summary>Quads already filled keep their old slot until they are filled again.</summary>
    public void SetPosIndex(int nPosIndex) => m_PosIndex = nPosIndex;

    public virtual void Reset()
    {
        m_OffsetX = 0;
        m_OffsetY = 0;
        ClearQuads();
    }

    /// <summary>Puts every quad at the element's offset, discarding per-quad offsets. Without quads the offset is kept for the next fill.</summary>
    public bool SetQuadsOffset(float x, float y)
    {
        if (x == m_OffsetX && y == m_OffsetY)
            return false;
        m_OffsetX = x;
        m_OffsetY = y;
        int n = quadIndexList.size;
        if (n == 0)
            return false;
        var quads = Store.quadInfos;
        for (int i = 0; i < n; i++)
            quads[quadIndexList[i]].SetOffset(x, y);
        SetMeshDirty();
        return true;
    }

    /// <summary>Moves the element to a new offset (not a difference), keeping its quads' layout relative to each other.</summary>
    public bool SetQuadsOffsetDelta(float x, float y)
    {
        float oldX = m_OffsetX, oldY = m_OffsetY;
        if (x == oldX && y == oldY)
            return false;
        m_OffsetX = x;
        m_OffsetY = y;
        int n = quadIndexList.size;
        if (n == 0)
            return false;
        float dx = x - oldX, dy = y - oldY;
        var quads = Store.quadInfos;
        for (int i = 0; i < n; i++)
            quads[quadIndexList[i]].SetOffsetDelta(dx, dy);
        SetMeshDirty();
        return true;
    }

    public void ForeachQuads(HandleQuad callback)
    {
        var store = Store;
        // The list and the store's array are read again on every step: the callback may change them.
        for (int i = 0; i < quadIndexList.size; i++)
        {
            int index = quadIndexList[i];
            callback(ref store.quadInfos[index], index, i);
        }
    }

    public bool SetQuadsSize(float x, float y, int width, int height)
    {
        int n = quadIndexList.size;
        if (n == 0)
            return false;
        var quads = Store.quadInfos;
        for (int i = 0; i < n; i++)
            quads[quadIndexList[i]].SetSize(x, y, width, height);
        SetMeshDirty();
        return true;
    }

    /// <summary>
    /// Makes the list exactly <paramref name="needSize"/> long, taking or freeing quads at its end;
    /// the last index taken, or -1 when none was. Quads that stay keep their contents.
    /// </summary>
    protected int RequestQuads(int needSize)
    {
        var store = Store;
        int result = -1;
        while (quadIndexList.size < needSize)
        {
            result = store.GetOneFreeQuad();
            quadIndexList.Add(result);
        }
        while (quadIndexList.size > needSize)
        {
            int last = quadIndexList.size - 1;
            store.DeleteQuad(quadIndexList[last]);
            quadIndexList.RemoveAt(last);
        }
        return result;
    }

    public virtual void ClearQuads()
    {
        var store = Store;
        for (int i = quadIndexList.size - 1; i >= 0; i--)
            store.DeleteQuad(quadIndexList[i]);
        quadIndexList.Clear();
    }

    /// <summary>Hides or shows every quad without freeing it.</summary>
    public virtual void SetQuadsShow(bool show)
    {
        var store = Store;
        for (int i = 0; i < quadIndexList.size; i++)
            store.SetQuadInvalid(quadIndexList[i], !show);
        SetMeshDirty();
    }

    /// <summary>Elements that draw mark the HUD mesh; the base draws nothing.</summary>
    public virtual void SetMeshDirty()
    {
    }
}
