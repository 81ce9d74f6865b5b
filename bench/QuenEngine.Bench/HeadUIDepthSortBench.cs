using BenchmarkDotNet.Attributes;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// Depth order of 10 000 head-UIs that all move a little every frame (units walking, so plates
/// pass one another): the HUD's incremental sorter per frame against a full Array.Sort per frame.
/// Every call moves the plates first; MoveOnly shows that share.
/// </summary>
[MemoryDiagnoser]
public class HeadUIDepthSortBench
{
    public const int Count = 10_000;

    private Plate[] m_Plates = Array.Empty<Plate>();
    private Plate[] m_FullOrder = Array.Empty<Plate>();
    private DynamicArray<Plate> m_IncrementalOrder = new();
    private readonly MeshHUDSorter<Plate> m_Sorter = new();
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        m_Plates = Plate.Scatter(Count, seed: 7);
        m_FullOrder = (Plate[])m_Plates.Clone();
        Array.Sort(m_FullOrder);
        m_IncrementalOrder = new DynamicArray<Plate>();
        m_IncrementalOrder.Reserve(Count);
        foreach (var p in m_FullOrder)
            m_IncrementalOrder.Add(p);
        m_Sorter.SetSortArray(m_IncrementalOrder);
    }

    private void Move() => Plate.MoveAll(m_Plates, ++m_Frame);

    [Benchmark(Baseline = true)]
    public Plate Full_Array_Sort_per_frame()
    {
        Move();
        Array.Sort(m_FullOrder);
        return m_FullOrder[0];
    }

    [Benchmark]
    public Plate Incremental_sort_per_frame()
    {
        Move();
        m_Sorter.Sort();
        return m_IncrementalOrder[0];
    }

    [Benchmark]
    public Plate MoveOnly()
    {
        Move();
        return m_Plates[0];
    }
}
