using BenchmarkDotNet.Attributes;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Desktop.Bench;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// Depth order of 10 000 head-UIs that all move every frame, bobbing around their own rest
/// height at up to about a pixel per frame on a 1080-pixel HUD, so that neighbours pass one
/// another: the batcher's incremental sorter per frame against a full Array.Sort per frame of the
/// same instances. Every call moves them first; Move_only shows that share.
/// </summary>
[MemoryDiagnoser]
public class HeadUIDepthSortBench
{
    public const int Count = 10_000;

    private MeshHUDHeadUIInfo[] m_Full = Array.Empty<MeshHUDHeadUIInfo>();
    private DynamicArray<MeshHUDHeadUIInfo> m_Incremental = new();
    private MeshHUDHeadUIInfoSorter m_Sorter = null!;
    private float[] m_Rest = Array.Empty<float>(), m_Phase = Array.Empty<float>(), m_Speed = Array.Empty<float>();
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        m_Rest = new float[Count];
        m_Phase = new float[Count];
        m_Speed = new float[Count];
        var infos = Scatter(Count);
        for (int i = 0; i < Count; i++)
        {
            m_Rest[i] = (float)(random.NextDouble() * 1080 - 540);
            m_Phase[i] = (float)(random.NextDouble() * 6.3);
            m_Speed[i] = 0.005f + 0.03f * (float)random.NextDouble();
        }
        Move(infos);
        Array.Sort(infos);
        m_Full = (MeshHUDHeadUIInfo[])infos.Clone();
        m_Incremental = Filled(infos);
        m_Sorter = new MeshHUDHeadUIInfoSorter(new MeshHUDHeadUIBatcher());
        m_Sorter.SetSortArray(m_Incremental);
    }

    /// <summary>Instances with their identifiers, depth keys not yet set.</summary>
    public static MeshHUDHeadUIInfo[] Scatter(int count)
    {
        // An instance takes its layout from the registered template.
        MeshHUDPrefabConfig.Instance.AddPrefabConfig(0, HeadUIBenchPlate.Template());
        var infos = new MeshHUDHeadUIInfo[count];
        for (int i = 0; i < count; i++)
        {
            infos[i] = new MeshHUDHeadUIInfo();
            infos[i].Init(i + 1, 0, false, 0, 0);
        }
        return infos;
    }

    /// <summary>A batcher's array of the instances in the given order, each knowing its place.</summary>
    public static DynamicArray<MeshHUDHeadUIInfo> Filled(MeshHUDHeadUIInfo[] infos)
    {
        var array = new DynamicArray<MeshHUDHeadUIInfo>();
        array.Reserve(infos.Length);
        foreach (var info in infos)
        {
            info.bathcIndex = array.size;
            array.Add(info);
        }
        return array;
    }

    // The depth key is the HUD y, as the instance sets it from its position.
    private void Move(MeshHUDHeadUIInfo[] infos)
    {
        int f = ++m_Frame;
        foreach (var info in infos)
        {
            int id = info.HUDId - 1;
            info.distToCamera = m_Rest[id] + 30f * MathF.Sin(m_Phase[id] + f * m_Speed[id]);
        }
    }

    [Benchmark(Baseline = true)]
    public MeshHUDHeadUIInfo Full_Array_Sort_per_frame()
    {
        Move(m_Full);
        Array.Sort(m_Full);
        return m_Full[0];
    }

    [Benchmark]
    public MeshHUDHeadUIInfo Incremental_sort_per_frame()
    {
        Move(m_Full);
        m_Sorter.Sort();
        return m_Incremental[0];
    }

    [Benchmark]
    public MeshHUDHeadUIInfo Move_only()
    {
        Move(m_Full);
        return m_Full[0];
    }
}
