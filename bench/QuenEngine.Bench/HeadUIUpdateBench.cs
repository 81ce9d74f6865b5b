/*
 * Measures the head-UI frame step and its costly parts separately. Setup fills the shared
 * MeshHUDHeadUIManager, runs a few frames, and only then sizes the copy buffers from the resulting
 * quad count. Step moves all the head-UIs and drives the manager through Update and EndOfFrame.
 * The sort benchmarks work instead on m_SortArray, whose keys Drift changes before each sort. Step
 * and Drift both advance m_Frame, which selects the movement pattern.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuenEngine.Core.Collection.AOT;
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
    /// <summary>
    /// Kept in a field so that Step passes the same array each frame instead of allocating one.
    /// </summary>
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
        var texture = new Texture2D(256, 256);
        // Lays the sprites on a grid of 32-pixel cells, eight to a row: s10 sits in column 2, row
        // 1, at (64, 32).
        var sprites = Enumerable.Range(0, 28).Select(i => new Sprite("s" + i, texture, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector4(8)));
        var camera = new GameObject("hud camera").AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 540; });
        m_Rendered = [camera];
        var manager = MeshHUDHeadUIManager.Instance;
        manager.Init(new MeshHUDResourceConfig
        {
            setting = new MeshHUDSetting { onlyText = false, layer = 9 },
            font = Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName)),
            spriteAtlas = new SpriteAtlas("bench", sprites),
            combineShaderMesh = Shader.Find(Shader.HudSpriteText),
            onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
            prefabsMesh = [PlateTemplate()],
        }, camera, 1080);

        // A fixed seed gives every run the same starting layout.
        var random = new Random(5);
        m_Huds = new MeshHUDHeadUIAdapter[Count];
        for (int i = 0; i < Count; i++)
        {
            var hud = manager.CreateHeadUI(0, new Vector3(random.Next(-960, 960), random.Next(-540, 540), 0))!;
            hud.GetSprite(0)!.SpriteName = "s" + i % 20;
            hud.GetSprite(1)!.SpriteName = "s21";
            // The number stays between 1000 and 9999, so each label has exactly eight characters
            // and every head-UI the same glyph count. From i = 9000 on the numbers repeat.
            hud.GetLabel(0)!.Text = "Unit" + (1000 + i % 9000);
            m_Huds[i] = hud;
        }
        for (int i = 0; i < 3; i++)
            Step();

        // Read after the warm-up steps, when the mesh has collected its quads. Each quad has four
        // vertices, so 18 quads on 10 000 head-UIs make 720 000 vertices.
        int bytes = manager.HUDMeshFactory.GetQuadMesh().QuadNum * 4 * VertexData.Size;
        m_CopySource = new NativeArray<byte>(bytes, Allocator.Persistent);
        m_CopyTarget = new NativeArray<byte>(bytes, Allocator.Persistent);

        // Same instances in a separate array, so the two sorts do not disturb the batcher.
        m_SortArray = new DynamicArray<MeshHUDHeadUIInfo>();
        var batcher = new MeshHUDHeadUIBatcher();
        for (int i = 0; i < Count; i++)
        {
            // The keys are whole numbers from -540 to 539, only 1080 values for 10 000 instances,
            // so many tie.
            var info = new MeshHUDHeadUIInfo { distToCamera = random.Next(-540, 540), bathcIndex = i };
            info.Init(i + 1, 0, false, 0, 0);
            m_SortArray.Add(info);
        }
        // Starts from sorted order, so the incremental sorter meets small disorder from Drift
        // rather than a random array.
        m_SortArray.QuickSort();
        // The indices given above were places before the sort; each instance must carry its
        // current place.
        for (int i = 0; i < Count; i++)
            m_SortArray[i].bathcIndex = i;
        m_Incremental = new MeshHUDHeadUIInfoSorter(batcher);
        m_Incremental.SetSortArray(m_SortArray);
        m_Full = new MeshHUDHeadUIInfoSorter(batcher);
        // Both sorters hold the same array, so either one continues from the order the last sort
        // left.
        m_Full.SetSortArray(m_SortArray);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager is a shared instance and the copy buffers are persistent native memory, so
        // both need explicit release.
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
            // The x step cycles through -1, 0 and 1 over three frames and the y step through -1 to
            // 1 in halves over five. Each cycle sums to zero, so nobody wanders off: i = 1 at
            // frame 1 moves by (1, 0.5).
            var p = huds[i].Position;
            // Units walk a little every frame, crossing each other now and then.
            huds[i].Position = new Vector3(p.X + ((i + f) % 3 - 1), p.Y + ((i * 7 + f) % 5 - 2) * 0.5f, 0);
        }
        var manager = MeshHUDHeadUIManager.Instance;
        manager.Update();
        manager.EndOfFrame(m_Rendered);
    }

    // Every key drifts a little, as units walking do.
    private void Drift()
    {
        int f = ++m_Frame;
        // The items are class instances, so keys changed through this array are changed for
        // m_SortArray too. The index is the current place in the order, not an identity, so an
        // instance's drift changes as it moves through the array.
        var items = m_SortArray.ToArray();
        for (int i = 0; i < Count; i++)
            items[i].distToCamera += ((i * 7 + f) % 5 - 2) * 0.5f;
    }

    [Benchmark(Baseline = true)]
    public void Copy_of_the_vertex_bytes() => m_CopySource.AsSpan().CopyTo(m_CopyTarget.AsSpan());

    [Benchmark]
    public void Whole_step_10000_moving_head_UIs() => Step();

    /// <summary>
    /// Nothing moves here, so the time covers the mesh work without position updates or sorting.
    /// </summary>
    [Benchmark]
    public void Vertex_refill_and_upload() => MeshHUDHeadUIManager.Instance.HUDMeshFactory.GetQuadMesh().ScheduleJobToCollectVertData();

    [Benchmark]
    public void Incremental_sort_per_frame()
    {
        // Drift is timed along with the sort in both sort benchmarks, so compare them with each
        // other rather than reading either as pure sorting time.
        Drift();
        m_Incremental.Sort(MeshHUDSorter<MeshHUDHeadUIInfo>.SortSettings.Defaults);
    }

    [Benchmark]
    public void Full_sort_per_frame()
    {
        Drift();
        // Copies the default settings and changes only sortType, so the two sort benchmarks differ
        // in nothing else.
        m_Full.Sort(MeshHUDSorter<MeshHUDHeadUIInfo>.SortSettings.Defaults with { sortType = 1 });
    }

    /// <summary>
    /// Builds the template each head-UI is created from. Setup reaches the parts by index, through
    /// GetSprite(0), GetSprite(1) and GetLabel(0), so a change to the children here has to be
    /// matched there.
    /// </summary>
    private static UINode PlateTemplate()
    {
        var bottomCentre = new Vector2(0.5f, 0);
        var root = new UINode("Plate") { anchorMin = bottomCentre, anchorMax = bottomCentre, pivot = bottomCentre, sizeDelta = new(120, 40) };
        // Anchors every child to the bottom centre of the root, so the positions below are offsets
        // from that point.
        UINode Child(string name, Vector2 position, Vector2 size, Vector2 pivot)
        {
            var node = new UINode(name) { anchorMin = bottomCentre, anchorMax = bottomCentre, anchoredPosition = position, sizeDelta = size, pivot = pivot };
            node.SetParent(root);
            return node;
        }
        Child("Icon", new(-50, 10), new(16, 16), new(0.5f, 0.5f)).AddComponent<Image>();
        Child("Bar", new(0, 0), new(80, 10), new(0.5f, 0)).AddComponent<Image>().type = ImageType.Sliced;
        Child("Name", new(0, 14), new(100, 20), new(0.5f, 0)).AddComponent<Text>().fontSize = 14;
        return root;
    }
}
