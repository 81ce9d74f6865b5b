using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// The store of every HUD quad, named by index. Records are plain values in one array so the
/// mesh fill reads them in order; the array is replaced when it grows, so callers take records
/// by index again after allocating.
/// </summary>
public class MeshHUDQuadFactory
{
    private const int k_InitialQuadCount = 200;

    public MeshHUDQuadInfo[] quadInfos;
    private int m_QuadValidLength;
    private readonly DynamicArray<int> m_FreeQuadIndexList;

    public MeshHUDQuadFactory()
    {
        quadInfos = new MeshHUDQuadInfo[k_InitialQuadCount];
        m_FreeQuadIndexList = new DynamicArray<int>();
    }

    internal int QuadValidLength => m_QuadValidLength;

    internal int FreeQuadCount => m_FreeQuadIndexList.size;

    /// <summary>A fresh or reused index; a reused record keeps its corners, colours and offset until refilled.</summary>
    public int GetOneFreeQuad()
    {
        int index = -1;
        while (m_FreeQuadIndexList.size > 0)
        {
            int last = m_FreeQuadIndexList.size - 1;
            int candidate = m_FreeQuadIndexList[last];
            m_FreeQuadIndexList.RemoveAt(last);
            // The high-water mark may have dropped past it since it was freed.
            if (candidate < m_QuadValidLength)
            {
                index = candidate;
                break;
            }
        }
        if (index < 0)
        {
            index = m_QuadValidLength++;
            if (m_QuadValidLength >= quadInfos.Length)
                Array.Resize(ref quadInfos, quadInfos.Length * 2);
        }
        ref var quad = ref quadInfos[index];
        quad.bInvalid = false;
        quad.spriteID = 0;
        quad.ch = '\0';
        return index;
    }

    public void DeleteQuad(int quadIndex)
    {
        if (quadIndex < 0 || quadIndex >= m_QuadValidLength)
        {
            Log.ErrorFormat("[HUDQuadHolder](DeleteQuad)DeleteQuad 索引越界, index : {0}, count:{1}", quadIndex, m_QuadValidLength);
            return;
        }
        quadInfos[quadIndex].bInvalid = true;
        if (quadIndex == m_QuadValidLength - 1)
            m_QuadValidLength = quadIndex;
        else
            m_FreeQuadIndexList.Add(quadIndex);
    }

    /// <summary>Hides or shows a handed-out quad without freeing it.</summary>
    public void SetQuadInvalid(int quadIndex, bool inValid)
    {
        if (quadIndex < 0 || quadIndex >= m_QuadValidLength)
        {
            Log.ErrorFormat("[HUDQuadHolder](SetQuadInvalid)SetQuadInvalid 索引越界, index : {0}, count:{1}", quadIndex, m_QuadValidLength);
            return;
        }
        quadInfos[quadIndex].bInvalid = inValid;
    }

    /// <summary>Forgets every handed-out index at once; the records stay.</summary>
    public void Release()
    {
        m_FreeQuadIndexList.Clear();
        m_QuadValidLength = 0;
    }
}
