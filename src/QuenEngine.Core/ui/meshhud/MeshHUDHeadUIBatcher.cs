using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Gathers the head-UIs into the HUD mesh. This half keeps their position slots, which the mesh
/// fill reads per quad, and the change flags that instances and the sorter raise.
/// </summary>
public class MeshHUDHeadUIBatcher
{
    public bool titleMove;

    private DynamicArray<MeshHUDHeadUIStructData>? m_TitlePosArray;
    private readonly DynamicArray<int> m_FreeTitlePosIdxList;
    private bool m_RebuildMesh;
    private bool m_NeedPreCountQuadCount;

    public MeshHUDHeadUIBatcher()
    {
        m_FreeTitlePosIdxList = new DynamicArray<int>();
    }

    public DynamicArray<MeshHUDHeadUIStructData> titlePosArray => m_TitlePosArray ??= new DynamicArray<MeshHUDHeadUIStructData>();

    internal bool RebuildMesh => m_RebuildMesh;

    internal bool NeedPreCountQuadCount => m_NeedPreCountQuadCount;

    internal int FreePosCount => m_FreeTitlePosIdxList.size;

    /// <summary>Freed slots come back last-in first-out and keep what their last owner left in them.</summary>
    public int GetOneFreePosIdx()
    {
        int free = m_FreeTitlePosIdxList.size;
        if (free > 0)
        {
            int idx = m_FreeTitlePosIdxList[free - 1];
            m_FreeTitlePosIdxList.RemoveAt(free - 1);
            return idx;
        }
        return titlePosArray.Add(new MeshHUDHeadUIStructData { pos = Vector3.Zero });
    }

    public void DeleteOnePos(int posIndex)
    {
        int count = titlePosArray.size;
        if (posIndex < 0 || posIndex >= count)
        {
            Log.ErrorFormat("[HUDTitleBatcher](DeleteOnePos)DeleteOnePos 索引越界, index : {0}, count:{1}", posIndex, count);
            return;
        }
        m_FreeTitlePosIdxList.Add(posIndex);
    }

    public void SetTitlePos(int posIndex, ref Vector3 pos)
    {
        var array = titlePosArray;
        if (posIndex < 0 || posIndex >= array.size)
        {
            Log.ErrorFormat("[HUDTitleBatcher](SetTitlePos)SetTitlePos 索引越界, index : {0}, count:{1}", posIndex, array.size);
            return;
        }
        array[posIndex].pos = pos;
    }

    public void SetRebuild() => m_RebuildMesh = true;

    public void SetQuadMaxCountGrow() => m_NeedPreCountQuadCount = true;

    /// <summary>Forgets every slot; the flags belong to the per-frame step and stay as they are.</summary>
    public void Clear()
    {
        m_FreeTitlePosIdxList.Clear();
        m_TitlePosArray?.Clear();
    }
}
