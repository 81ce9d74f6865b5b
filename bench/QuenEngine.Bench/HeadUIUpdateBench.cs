using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Desktop.Bench;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// 10 000 head-UIs (icon, sliced bar, 8-character label: 18 quads each) all moving every frame.
/// The whole step against a copy of the vertex bytes it uploads; the incremental depth sort
/// against a full sort of the same array; the vertex refill alone against the same copy.
/// </summary>
[MemoryDiagnoser]
public class HeadUIUpdateBench
{
    private const int Count = 10_000;

    private MeshHUDHeadUIAdapter[] m_Huds = null!;
    private Camera[] m_Rendered = null!;
    private NativeArray<byte> m_CopySource;
    private NativeArray<byte> m_CopyTarget;
    private int m_Frame;

    private DynamicArray<MeshHUDHeadUIInfo> m_SortArray = null!;
    private MeshHUDHeadUIInfoSorter m_Incremental = null!;
    private MeshHUDHeadUIInfoSorter m_Full = null!;

    [GlobalSetup]
    public void Setup()
    {
        var camera = new GameObject("hud camera").AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 540; });
        m_Rendered = [camera];
        var manager = MeshHUDHeadUIManager.Instance;
        HeadUIBenchPlate.InitHud(camera, 9, Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName)), HeadUIBenchPlate.MakeAtlas());

        var random = new Random(5);
        m_Huds = new MeshHUDHeadUIAdapter[Count];
        for (int i = 0; i < Count; i++)
            m_Huds[i] = HeadUIBenchPlate.Create(i, new Vector3(random.Next(-960, 960), random.Next(-540, 540), 0));
        for (int i = 0; i < 3; i++)
            Step();

        int bytes = manager.HUDMeshFactory.GetQuadMesh().QuadNum * 4 * VertexData.Size;
        m_CopySource = new NativeArray<byte>(bytes, Allocator.Persistent);
        m_CopyTarget = new NativeArray<byte>(bytes, Allocator.Persistent);

        // Same instances in a separate array, so the two sorts do not disturb the batcher.
        m_SortArray = new DynamicArray<MeshHUDHeadUIInfo>();
        var batcher = new MeshHUDHeadUIBatcher();
        for (int i = 0; i < Count; i++)
        {
            var info = new MeshHUDHeadUIInfo { distToCamera = random.Next(-540, 540), bathcIndex = i };
            info.Init(i + 1, 0, false, 0, 0);
            m_SortArray.Add(info);
        }
        m_SortArray.QuickSort();
        for (int i = 0; i < Count; i++)
            m_SortArray[i].bathcIndex = i;
        m_Incremental = new MeshHUDHeadUIInfoSorter(batcher);
        m_Incremental.SetSortArray(m_SortArray);
        m_Full = new MeshHUDHeadUIInfoSorter(batcher);
        m_Full.SetSortArray(m_SortArray);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MeshHUDHeadUIManager.Instance.Clear();
        m_CopySource.Dispose();
        m_CopyTarget.Dispose();
    }

    private void Step()
    {
        int f = ++m_Frame;
        var huds = m_Huds;
        for (int i = 0; i < huds.Length; i++)
        {
            huds[i].Position = HeadUIBenchPlate.Step(huds[i].Position, i, f);
        }
        var manager = MeshHUDHeadUIManager.Instance;
        manager.Update();
        manager.EndOfFrame(m_Rendered);
    }

    // Every key drifts a little, as units walking do.
    private void Drift()
    {
        int f = ++m_Frame;
        var items = m_SortArray.ToArray();
        for (int i = 0; i < Count; i++)
            items[i].distToCamera += ((i * 7 + f) % 5 - 2) * 0.5f;
    }

    [Benchmark(Baseline = true)]
    public void Copy_of_the_vertex_bytes() => m_CopySource.AsSpan().CopyTo(m_CopyTarget.AsSpan());

    [Benchmark]
    public void Whole_step_10000_moving_head_UIs() => Step();

    [Benchmark]
    public void Vertex_refill_and_upload() => MeshHUDHeadUIManager.Instance.HUDMeshFactory.GetQuadMesh().ScheduleJobToCollectVertData();

    [Benchmark]
    public void Incremental_sort_per_frame()
    {
        Drift();
        m_Incremental.Sort(MeshHUDSorter<MeshHUDHeadUIInfo>.SortSettings.Defaults);
    }

    [Benchmark]
    public void Full_sort_per_frame()
    {
        Drift();
        m_Full.Sort(MeshHUDSorter<MeshHUDHeadUIInfo>.SortSettings.Defaults with { sortType = 1 });
    }
}
