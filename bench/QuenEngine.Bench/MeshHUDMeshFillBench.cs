/*
 * Times the HUD mesh's vertex collection for a large set of quads, without head-UI objects. Setup
 * writes quads straight into the manager's quad store, gives each group a position slot in the
 * batcher, and registers each quad's index with the mesh. One collection then runs as warm-up
 * before the copy buffers are made. The benchmark repeats that collection on unchanged quads, so
 * each call has the same input.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Bench;

/// <summary>
/// The HUD mesh turning 150 000 quads of the store (10 meshes) into vertices and uploading them,
/// against a plain copy of the vertex bytes that fill produces.
/// </summary>
[MemoryDiagnoser]
public class MeshHUDMeshFillBench
{
    private const int QuadCount = 150_000;
    /// <summary>
    /// Gives 150 000 / 20 = 7500 groups, each with its own anchor.
    /// </summary>
    private const int QuadsPerHeadUI = 20;

    private MeshHUDMesh m_Mesh = null!;
    private NativeArray<byte> m_CopySource;
    private NativeArray<byte> m_CopyTarget;

    [GlobalSetup]
    public void Setup()
    {
        var texture = new Texture2D(256, 256);
        var sprites = Enumerable.Range(0, 28).Select(i => new Sprite("s" + i, texture, new Rect(i % 8 * 32, i / 8 * 32, 32, 32)));
        MeshHUDResourceConfig.InitGlobal(new MeshHUDResourceConfig
        {
            setting = new MeshHUDSetting { onlyText = false, layer = 9 },
            spriteAtlas = new SpriteAtlas("bench", sprites),
            combineShaderMesh = Shader.Find(Shader.HudSpriteText),
            onlyTextShaderMesh = Shader.Find(Shader.HudOnlyText),
        });
        var manager = MeshHUDHeadUIManager.Instance;
        var store = manager.HUDQuadFactory;
        var batcher = manager.Batcher;
        m_Mesh = manager.HUDMeshFactory.GetQuadMesh();
        var random = new Random(11);
        int slot = 0;
        for (int i = 0; i < QuadCount; i++)
        {
            // The first quad of a group takes a new slot and sets its anchor; the next 19 reuse
            // that slot.
            if (i % QuadsPerHeadUI == 0)
            {
                slot = batcher.GetOneFreePosIdx();
                var anchor = new Vector3(random.Next(-5000, 5000), random.Next(-5000, 5000), 0);
                batcher.SetTitlePos(slot, ref anchor);
            }
            int index = store.GetOneFreeQuad();
            // Taken by reference, so the writes below land in the store's own element and not in a
            // copy.
            ref var q = ref store.quadInfos[index];
            q.Init(random.Next(-40, 40), random.Next(-20, 20), slot);
            // A plate: an icon, a bar, and glyphs with and without outline.
            int kind = i % QuadsPerHeadUI;
            // Kinds 0 and 1 are sprites; kinds 2 to 19 are the letters c to t, with spriteID
            // alternating between 0 and 16.
            if (kind < 2)
            {
                q.FillSprite(kind == 0 ? 3 : 20, 0, 0, 1);
            }
            else
            {
                q.ch = (char)('a' + kind);
                q.spriteID = (short)(kind % 2 == 0 ? 0 : 16);
                q.SetSize(0, -3, 9, 12);
                q.uvLD = new Vector2(0.1f, 0.2f);
                q.uvRU = new Vector2(0.15f, 0.26f);
                q.uvLU = new Vector2(0.1f, 0.26f);
                q.uvRD = new Vector2(0.15f, 0.2f);
            }
            // Marks 1547 quads invalid, starting with the first, but still adds them, so the mesh
            // has to deal with such entries scattered through its list.
            q.bInvalid = i % 97 == 0;
            m_Mesh.AddQuad(index);
        }
        // Warm: buffers are declared at full size before measuring.
        m_Mesh.ScheduleJobToCollectVertData();

        // Counts every added quad, invalid ones included, at four vertices each: 600 000 vertices.
        int bytes = QuadCount * 4 * VertexData.Size;
        m_CopySource = new NativeArray<byte>(bytes, Allocator.Persistent);
        m_CopyTarget = new NativeArray<byte>(bytes, Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Releases the meshes of the shared manager; the two copy buffers belong to this class and
        // are disposed separately.
        MeshHUDHeadUIManager.Instance.HUDMeshFactory.Release();
        m_CopySource.Dispose();
        m_CopyTarget.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Copy_of_the_vertex_bytes() => m_CopySource.AsSpan().CopyTo(m_CopyTarget.AsSpan());

    [Benchmark]
    public void Collect_and_upload_150000_quads() => m_Mesh.ScheduleJobToCollectVertData();
}
