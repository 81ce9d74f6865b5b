using QuenEngine.Core.Collection.AOT;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Keeps an array of head-UIs in depth order without a full sort every frame: depending on the
/// settings it sorts everything, sorts fixed-size windows, or sorts a bounded number of adjacent
/// triples per call and resumes where it stopped. Subclasses hear of the result once per sort
/// (<see cref="OnSorted"/>) or exchange by exchange (<see cref="OnSwapItem"/>).
/// </summary>
public class MeshHUDSorter<T> where T : class, IComparable<T>
{
    // Sort types as the settings number them.
    internal const int k_SortNone = 0, k_SortQuickSort = 1, k_SortIncrement = 2;

    /// <summary>
    /// The values one <see cref="Sort(in SortSettings)"/> call reads. They change at any time
    /// (scripts may write them between frames), so they are read afresh on every call.
    /// </summary>
    internal readonly record struct SortSettings(
        int sortType,
        int sortInterval,
        int bigSortStep,
        int bigSortInterval,
        int fullSortInterval,
        int littleSortMaxNum,
        int[] littleSortOffset)
    {
        /// <summary>The HUD settings' values at start-up.</summary>
        public static SortSettings Defaults => new(k_SortIncrement, 1, 16, 16, 1000, 64, s_DefaultOffsets);
    }

    private static readonly int[] s_DefaultOffsets = [0, 1, 2, 1];

    // Made with the sorter: the first window sort would otherwise make it inside a frame.
    private readonly Comparison<T> m_Order = static (x, y) => x.CompareTo(y);

    protected DynamicArray<T>? m_AllActiveHUD;
    protected int m_SortTick;
    protected int m_IncrementTick;
    protected int m_IncrementLittleSortOffsetTick;
    protected int m_IncrementBigSortOffsetTick;
    protected int m_IncrementLittleSortStartIdx;
    protected bool m_IncrementLittleSortUseSwapItem;

    /// <summary>Called after a full or window sort, and after a silent triple pass.</summary>
    protected virtual void OnSorted()
    {
    }

    /// <summary><paramref name="t1"/>, which was at <paramref name="oldIdx1"/>, and <paramref name="t2"/>, at <paramref name="oldIdx2"/>, exchanged places.</summary>
    protected virtual void OnSwapItem(T t1, int oldIdx1, T t2, int oldIdx2)
    {
    }

    protected virtual void SetItemIdx(T t1, int newIdx1)
    {
    }

    protected virtual int ItemSort(T x, T y) => x.CompareTo(y);

    /// <summary>The array to keep sorted; not owned. The schedule counters carry on.</summary>
    public void SetSortArray(DynamicArray<T> array) => m_AllActiveHUD = array;

    /// <summary>One sorting step under the HUD settings in force; they are read on every call.</summary>
    public void Sort() => Sort(new SortSettings(
        (int)MeshHUDSetting.SortType,
        MeshHUDSetting.SortInterval,
        MeshHUDSetting.s_IncrementBigSortStep,
        MeshHUDSetting.s_IncrementBigSortInternal,
        MeshHUDSetting.s_IncrementFullSortInternal,
        MeshHUDSetting.s_IncrementLittleSortMaxNum,
        MeshHUDSetting.k_IncrementLittleSortOffset));

    /// <summary>One sorting step under the given settings.</summary>
    internal void Sort(in SortSettings settings)
    {
        if (++m_SortTick < settings.sortInterval)
            return;
        m_SortTick = 0;
        DynamicArray<T>? array = m_AllActiveHUD;
        if (array == null)
            return;
        int n = array.size;
        if (n <= 1)
            return;

        switch (settings.sortType)
        {
            case k_SortQuickSort:
                FullSort(array);
                break;
            case k_SortIncrement:
                int k = ++m_IncrementTick;
                if (n <= settings.bigSortStep || k % settings.fullSortInterval == 0)
                    FullSort(array);
                else if (k % settings.bigSortInterval == 0)
                    WindowSort(array, n, settings.bigSortStep);
                else
                    TriplePass(array, n, settings);
                break;
        }
    }

    private void FullSort(DynamicArray<T> array)
    {
        array.QuickSort(m_Order);
        OnSorted();
    }

    // The windows start one place later on every window sort, so elements cross window borders
    // over successive sorts.
    private void WindowSort(DynamicArray<T> array, int n, int s)
    {
        T[] data = array.ToArray();
        for (int end = s + m_IncrementBigSortOffsetTick % s; end <= n; end += s)
            data.QuickSort(end - s, end - 1, m_Order);
        data.QuickSort(n - s, n - 1, m_Order);
        m_IncrementBigSortOffsetTick++;
        OnSorted();
    }

    // Cuts the array into adjacent triples from the pass's offset on and closes each pass with the
    // last three; the offsets 0, 1, 2, 1 of successive passes let elements cross triple borders.
    // A call sorts at most littleSortMaxNum triples and never more than one full pass.
    private void TriplePass(DynamicArray<T> array, int n, in SortSettings settings)
    {
        T[] data = array.ToArray();
        int[] offsets = settings.littleSortOffset;
        int start = m_IncrementLittleSortStartIdx;
        int o = offsets[m_IncrementLittleSortOffsetTick % offsets.Length];
        int i = start;
        bool wrapped = false;
        for (int step = 0; step < settings.littleSortMaxNum; step++)
        {
            i += 2;
            if (i >= n)
            {
                m_IncrementLittleSortStartIdx = 0;
                m_IncrementLittleSortOffsetTick++;
                o = offsets[m_IncrementLittleSortOffsetTick % offsets.Length];
                // Two elements have no last three; their pair is left to the full sort.
                if (n >= 3)
                    SortTriple(data, n - 3, n - 2, n - 1);
                i = 2;
                wrapped = true;
            }
            if (wrapped && m_IncrementLittleSortStartIdx >= start)
                break;
            int j = o + i;
            if (j < n)
                SortTriple(data, j - 2, j - 1, j);
            i += 1;
            m_IncrementLittleSortStartIdx = i;
        }
        if (!m_IncrementLittleSortUseSwapItem)
            OnSorted();
    }

    private void SortTriple(T[] data, int idx0, int idx1, int idx2)
    {
        if (m_IncrementLittleSortUseSwapItem)
            IncrementLittleSort(data, idx0, idx1, idx2);
        else
            IncrementLittleSortStatic(data, idx0, idx1, idx2);
    }

    private static void IncrementLittleSortStatic(T[] data, int idx0, int idx1, int idx2)
    {
        var order = new OwnOrder<T>();
        SortThree(data, idx0, idx1, idx2, ref order);
    }

    private void IncrementLittleSort(T[] data, int idx0, int idx1, int idx2)
    {
        var order = new ReportingOrder(this);
        SortThree(data, idx0, idx1, idx2, ref order);
    }

    /// <summary>The three-element sort of the triple pass, ordering by <paramref name="comparison"/>.</summary>
    public static void IncrementLittleSort<TItem>(DynamicArray<TItem> array, Comparison<TItem> comparison, int idx0, int idx1, int idx2)
    {
        var order = new DelegateOrder<TItem>(comparison);
        SortThree(array.ToArray(), idx0, idx1, idx2, ref order);
    }

    private interface ITripleOrder<TItem>
    {
        /// <summary>Whether <paramref name="x"/> belongs after <paramref name="y"/>.</summary>
        bool After(TItem x, TItem y);

        void Exchanged(TItem t1, int oldIdx1, TItem t2, int oldIdx2);
    }

    private readonly struct OwnOrder<TItem> : ITripleOrder<TItem> where TItem : IComparable<TItem>
    {
        public bool After(TItem x, TItem y) => x.CompareTo(y) > 0;

        public void Exchanged(TItem t1, int oldIdx1, TItem t2, int oldIdx2)
        {
        }
    }

    private readonly struct DelegateOrder<TItem>(Comparison<TItem> comparison) : ITripleOrder<TItem>
    {
        public bool After(TItem x, TItem y) => comparison(x, y) > 0;

        public void Exchanged(TItem t1, int oldIdx1, TItem t2, int oldIdx2)
        {
        }
    }

    private readonly struct ReportingOrder(MeshHUDSorter<T> sorter) : ITripleOrder<T>
    {
        public bool After(T x, T y) => x.CompareTo(y) > 0;

        public void Exchanged(T t1, int oldIdx1, T t2, int oldIdx2) => sorter.OnSwapItem(t1, oldIdx1, t2, oldIdx2);
    }

    // Ascending, equal elements never move, one or two exchanges, each reported with the places
    // the two elements held just before it.
    private static void SortThree<TItem, TOrder>(TItem[] data, int idx0, int idx1, int idx2, ref TOrder order)
        where TOrder : struct, ITripleOrder<TItem>
    {
        TItem a = data[idx0], b = data[idx1], c = data[idx2];
        if (!order.After(a, b))
        {
            if (!order.After(b, c))
                return;
            if (!order.After(a, c))
            {
                // A C B
                Exchange(data, idx1, idx2, ref order);
            }
            else
            {
                // C A B
                Exchange(data, idx0, idx1, ref order);
                Exchange(data, idx0, idx2, ref order);
            }
        }
        else if (!order.After(a, c))
        {
            // B A C
            Exchange(data, idx0, idx1, ref order);
        }
        else if (!order.After(b, c))
        {
            // B C A
            Exchange(data, idx0, idx1, ref order);
            Exchange(data, idx1, idx2, ref order);
        }
        else
        {
            // C B A
            Exchange(data, idx0, idx2, ref order);
        }
    }

    private static void Exchange<TItem, TOrder>(TItem[] data, int i, int j, ref TOrder order)
        where TOrder : struct, ITripleOrder<TItem>
    {
        TItem x = data[i], y = data[j];
        data[i] = y;
        data[j] = x;
        order.Exchanged(x, i, y, j);
    }
}
