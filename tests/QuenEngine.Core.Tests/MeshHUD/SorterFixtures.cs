using QuenEngine.Core.Collection.AOT;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>A sortable element: by key, then by id, so no two elements are equal.</summary>
public sealed class SortItem(int key, int id) : IComparable<SortItem>
{
    public int key = key;
    public readonly int id = id;

    /// <summary>The position the sorter's hooks last gave this element.</summary>
    public int index = -1;

    public int CompareTo(SortItem? other)
    {
        int c = key.CompareTo(other!.key);
        return c != 0 ? c : id.CompareTo(other.id);
    }

    public override string ToString() => $"{key}#{id}";
}

/// <summary>
/// Records the hooks and keeps every element's <see cref="SortItem.index"/> at its place, as the
/// head-UI sorter keeps its instances' batch index: from the swap reports, and by a walk after a sort.
/// </summary>
public sealed class RecordingSorter : MeshHUDSorter<SortItem>
{
    public readonly List<(SortItem t1, int oldIdx1, SortItem t2, int oldIdx2)> swaps = new();
    public int sortedCalls;
    public bool indexWrong;
    private DynamicArray<SortItem>? m_Array;

    public RecordingSorter(bool useSwapItem = true) => m_IncrementLittleSortUseSwapItem = useSwapItem;

    public int incrementTick { get => m_IncrementTick; set => m_IncrementTick = value; }
    public int bigSortOffsetTick { get => m_IncrementBigSortOffsetTick; set => m_IncrementBigSortOffsetTick = value; }
    public int littleSortOffsetTick => m_IncrementLittleSortOffsetTick;
    public int littleSortStartIdx => m_IncrementLittleSortStartIdx;

    public void Use(DynamicArray<SortItem> array)
    {
        m_Array = array;
        SetSortArray(array);
        for (int i = 0; i < array.size; i++)
            array[i].index = i;
    }

    public void Clear()
    {
        swaps.Clear();
        sortedCalls = 0;
    }

    protected override void OnSorted()
    {
        sortedCalls++;
        for (int i = 0; i < m_Array!.size; i++)
            m_Array[i].index = i;
    }

    protected override void OnSwapItem(SortItem t1, int oldIdx1, SortItem t2, int oldIdx2)
    {
        // The report must name the places the two held just before the exchange.
        if (t1.index != oldIdx1 || t2.index != oldIdx2)
            indexWrong = true;
        swaps.Add((t1, oldIdx1, t2, oldIdx2));
        t1.index = oldIdx2;
        t2.index = oldIdx1;
    }
}
