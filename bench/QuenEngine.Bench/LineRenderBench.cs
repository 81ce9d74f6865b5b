/*
 * Drives many animated lines through the shared LineRenderManager and times one frame of it. Setup
 * registers two line types, takes the lines from JobLineRender.Pop and gives each its points, then
 * runs the frame twice before reading mesh sizes for the copy buffers. A frame advances m_Time,
 * overwrites every point, updates each line, and then calls the manager's Update and LateUpdate.
 * Cleanup destroys the lines before the manager.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using QuenEngine.Core;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Bench;

/// <summary>
/// 500 army lines of 20 points, every point moved every frame: each line's Update plus the
/// manager's LateUpdate, against a plain copy of the vertex bytes those uploads move.
/// </summary>
[MemoryDiagnoser]
public class LineRenderBench
{
    private const int LineCount = 500;
    private const int PointCount = 20;

    private readonly JobLineRender[] m_Lines = new JobLineRender[LineCount];
    private byte[] m_CopySource = null!;
    private byte[] m_CopyTarget = null!;
    private float m_Time;

    [GlobalSetup]
    public void Setup()
    {
        var atlasTex = new Texture2D(128, 64) { name = "markers" };
        var atlas = new SpriteAtlas("markers", [new Sprite("marker_start", atlasTex, new Rect(0, 0, 64, 64)), new Sprite("marker_end", atlasTex, new Rect(64, 0, 64, 64))]);
        // The two records differ only in line type and texture, so both kinds cost the same per
        // line.
        LineMeshConfig Record(LineMeshType kind, string tex) => new()
        {
            lineType = kind,
            lineTex = new Texture2D(64, 32) { name = tex },
            lineStartSprite = atlas.GetSprite("marker_start"),
            lineEndSprite = atlas.GetSprite("marker_end"),
            lineWidth = 1,
            startWidth = 2,
            endWidth = 2,
            density = 0.5f,
        };
        LineRenderManager.Instance.InitWithConfig(new LineMeshAssetConfig
        {
            lineShader = Shader.Find(Shader.LineStrip),
            pointShader = Shader.Find(Shader.LinePoint),
            pointAtlas = atlas,
            configList = [Record(LineMeshType.MyArmyMoveLine, "line_myarmy"), Record(LineMeshType.OtherArmyMoveLine, "line_otherarmy")],
        });
        for (int i = 0; i < LineCount; i++)
        {
            var line = JobLineRender.Pop();
            // Every fifth line is of the other type, 100 against 400, so both line meshes exist
            // when Setup looks them up below.
            line.Init(i % 5 == 0 ? LineMeshType.OtherArmyMoveLine : LineMeshType.MyArmyMoveLine);
            // Points are appended only here; the frame method later overwrites indices 0 to 19, so
            // the count per line stays fixed.
            for (int k = 0; k < PointCount; k++)
                line.SetPosition(Point(i, k, 0));
            m_Lines[i] = line;
        }
        // Grow every mesh to its working size before measuring.
        Update_all_lines_and_late_update();
        Update_all_lines_and_late_update();

        int bytes = 0;
        foreach (var kind in new[] { LineMeshType.MyArmyMoveLine, LineMeshType.OtherArmyMoveLine })
            bytes += LineRenderManager.Instance.CreatedLineMesh(kind)!.vertices.Length;
        bytes += LineRenderManager.Instance.CreatedPointMesh!.vertices.Length;
        // Until here the variable holds a vertex count over both line meshes and the point mesh;
        // this turns it into bytes.
        bytes *= Marshal.SizeOf<LineRenderMeshVertData>();
        m_CopySource = new byte[bytes];
        m_CopyTarget = new byte[bytes];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var line in m_Lines)
            line.Destory();
        LineRenderManager.Instance.Destroy();
    }

    private static Vector3 Point(int line, int k, float t) =>
        new(k * 4 + MathF.Sin(t + line), 0, line * 3 + 2 * MathF.Sin(t * 0.7f + k));

    [Benchmark(Baseline = true)]
    public void Copy_of_the_uploaded_vertex_bytes() => m_CopySource.AsSpan().CopyTo(m_CopyTarget);

    [Benchmark]
    public void Update_all_lines_and_late_update()
    {
        // A fixed step instead of the clock, so the sequence of positions is the same in each run.
        m_Time += 1f / 60f;
        for (int i = 0; i < m_Lines.Length; i++)
        {
            var line = m_Lines[i];
            for (int k = 0; k < PointCount; k++)
                line.SetPositionByIndex(Point(i, k, m_Time), k);
            line.Update();
        }
        LineRenderManager.Instance.Update();
        LineRenderManager.Instance.LateUpdate();
    }
}
