using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Gathers the head-UIs into the HUD mesh: keeps them in depth order, keeps their position slots,
/// which the mesh fill reads per quad, and once a frame turns the change flags that instances and
/// the sorter raise into a sort, a rebuild of the mesh's quad list and a refill.
/// </summary>
public class MeshHUDHeadUIBatcher
{
    public bool titleMove;

    private readonly DynamicArray<MeshHUDHeadUIInfo> m_HeadUIInfos;
    private readonly MeshHUDHeadUIInfoSorter m_Sorter;
    private bool m_NeedSort;
    private bool m_HasNullItem;
    private int m_TitleMoveCheckVersion;

    private DynamicArray<MeshHUDHeadUIStructData>? m_TitlePosArray;
    private readonly DynamicArray<int> m_FreeTitlePosIdxList;
    private bool m_RebuildMesh;
    private bool m_NeedPreCountQuadCount;

    public MeshHUDHeadUIBatcher()
    {
        m_FreeTitlePosIdxList = new DynamicArray<int>();
        m_HeadUIInfos = new DynamicArray<MeshHUDHeadUIInfo>();
        m_Sorter = new MeshHUDHeadUIInfoSorter(this);
    }

    /// <summary>Live instances in depth order; an erased one is null until the next step.</summary>
    internal DynamicArray<MeshHUDHeadUIInfo> HeadUIInfos => m_HeadUIInfos;

    internal bool NeedSort => m_NeedSort;

    public DynamicArray<MeshHUDHeadUIStructData> titlePosArray => m_TitlePosArray ??= new DynamicArray<MeshHUDHeadUIStructData>();

    internal bool RebuildMesh => m_RebuildMesh;

    internal bool NeedPreCountQuadCount => m_NeedPreCountQuadCount;

    internal int FreePosCount => m_FreeTitlePosIdxList.size;

    internal DynamicArray<int> FreePosIndices => m_FreeTitlePosIdxList;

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

    public void PushTitle(MeshHUDHeadUIInfo title)
    {
        title.bathcIndex = m_HeadUIInfos.size;
        title.posIndex = GetOneFreePosIdx();
        m_NeedSort = true;
        m_HeadUIInfos.Add(title);
    }

    /// <summary>
    /// Frees the slot and leaves a hole that the next step closes. The mesh's quad list still
    /// names the instance's quads, so the next step rebuilds it.
    /// </summary>
    public void EraseTitle(MeshHUDHeadUIInfo title)
    {
        DeleteOnePos(title.posIndex);
        int idx = title.bathcIndex;
        if ((uint)idx >= (uint)m_HeadUIInfos.size || !ReferenceEquals(m_HeadUIInfos[idx], title))
            idx = m_HeadUIInfos.IndexOf(title);
        if (idx < 0)
            return;
        m_HeadUIInfos[idx] = null!;
        m_HasNullItem = true;
        m_RebuildMesh = true;
    }

    /// <summary>
    /// Once a frame: close holes, turn moves into a refill and a sort, sort, rebuild the mesh's
    /// quad list when order or content changed, refill a dirty mesh. Both arguments are unused.
    /// </summary>
    public void UpdateLogic(bool bCameraMove, Vector3 camPos)
    {
        if (m_HasNullItem)
        {
            ClearNullItem();
            m_HasNullItem = false;
        }
        var factory = MeshHUDHeadUIManager.Instance.HUDMeshFactory;
        if (m_HeadUIInfos.size == 0)
        {
            // The last head-UIs went since the last rebuild: nothing may stay on screen.
            if (m_RebuildMesh)
            {
                m_RebuildMesh = false;
                if (factory.HasMesh)
                {
                    var last = factory.GetQuadMesh();
                    last.CleanAllVertex();
                    last.UpdateLogic();
                }
            }
            return;
        }
        if (titleMove)
        {
            titleMove = false;
            m_TitleMoveCheckVersion++;
            factory.GetQuadMesh().dirty = true;
        }
        if (m_NeedSort || m_TitleMoveCheckVersion > 0)
        {
            m_TitleMoveCheckVersion = 0;
            m_NeedSort = false;
            titleMove = false;
            SortHUD();
        }
        if (m_RebuildMesh)
        {
            m_RebuildMesh = false;
            factory.FastClearVertex();
            var mesh = factory.GetQuadMesh();
            var infos = m_HeadUIInfos.ToArray();
            int n = m_HeadUIInfos.size;
            if (m_NeedPreCountQuadCount)
            {
                int sum = 0;
                for (int i = 0; i < n; i++)
                    sum += infos[i].spriteQuadIdxList.size;
                mesh.ReserveQuadCnt(sum);
                m_NeedPreCountQuadCount = false;
            }
            for (int i = 0; i < n; i++)
            {
                if (Sse.IsSupported)
                    PrefetchAhead(infos, n, i);
                var list = infos[i].spriteQuadIdxList;
                if (list.size > 0)
                    mesh.AddQuadList(list);
            }
        }
        factory.UpdateValidMesh();
    }

    /// <summary>Forgets every instance and slot; the flags belong to the per-frame step and stay as they are.</summary>
    public void Clear()
    {
        Array.Clear(m_HeadUIInfos.ToArray(), 0, m_HeadUIInfos.size);
        m_HeadUIInfos.Clear();
        m_FreeTitlePosIdxList.Clear();
        m_TitlePosArray?.Clear();
    }

    // Keeps the survivors' order, so the depth order needs no new sort.
    private void ClearNullItem()
    {
        var infos = m_HeadUIInfos.ToArray();
        int n = m_HeadUIInfos.size;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var item = infos[i];
            if (item == null)
                continue;
            item.bathcIndex = write;
            infos[write++] = item;
        }
        // Drop the references past the end, so released instances are not held twice.
        Array.Clear(infos, write, n - write);
        m_HeadUIInfos.Resize(write, true);
    }

    // The rebuild follows three references per head-UI (instance, quad list, its array), which
    // after a drawn frame are mostly out of the caches: each level is asked for a few head-UIs
    // before the one that needs it, once the level above it has arrived.
    private const int k_PrefetchInstance = 12, k_PrefetchList = 8, k_PrefetchArray = 4;

    private static unsafe void PrefetchAhead(MeshHUDHeadUIInfo[] infos, int n, int i)
    {
        if (i + k_PrefetchInstance < n)
            Prefetch(infos[i + k_PrefetchInstance]);
        if (i + k_PrefetchList < n)
            Prefetch(infos[i + k_PrefetchList].spriteQuadIdxList);
        if (i + k_PrefetchArray < n)
        {
            int[] array = infos[i + k_PrefetchArray].spriteQuadIdxList.ToArray();
            byte* data = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
            Sse.Prefetch0(data);
            Sse.Prefetch0(data + 64);
        }
    }

    // A prefetch never faults, so an address taken from a reference is safe to hand it even if
    // the collector moves the object right after.
    private static unsafe void Prefetch(object o) => Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));

    private void SortHUD()
    {
        m_Sorter.SetSortArray(m_HeadUIInfos);
        m_Sorter.Sort();
    }
}
