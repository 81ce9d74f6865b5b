/*
 * Builds a set of wavy lines once, then redraws them at a given time through either of two paths.
 * The constructor sets up the camera, configures the shared LineRenderManager and fills one
 * JobLineRender per line. DrawOurs and DrawImmediate both take positions from Point, so equal
 * times give equal geometry. The first writes the positions into the line objects and steps the
 * manager before rendering; the second projects them itself and leaves the line objects untouched.
 * Dispose releases the lines and then the manager.
 */
using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Desktop.Rendering;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;
using Raylib_cs;
using PlatformTexture2D = QuenEngine.Platform.Rendering.Texture2D;
using Shader = QuenEngine.Platform.Rendering.Shader;
using Color = Raylib_cs.Color;

namespace QuenEngine.Desktop.Bench;

/// <summary>
/// Army lines of 20 points, every point moved every frame, seen from straight above so that
/// they fill a 1280 × 720 world-unit view: the engine rebuilds its strips and markers and
/// uploads them; the immediate path projects the same points and calls DrawSplineLinear per line.
/// </summary>
internal sealed unsafe class LineBenchCase : IWindowBenchCase
{
    public const int DefaultLines = 500;
    public const int PointCount = 20;
    private const int k_Columns = 25;
    private const float k_LineWidth = 2f;

    private readonly JobLineRender[] m_Lines;
    private readonly Camera m_Camera;
    /// <summary>
    /// Scratch for one line's pixel positions, overwritten for each line so the immediate path
    /// allocates no array per frame.
    /// </summary>
    private readonly Vector2[] m_Screen = new Vector2[PointCount];
    private readonly int m_Rows;

    public LineBenchCase(int lines)
    {
        m_Lines = new JobLineRender[lines];
        // Rounds up so a partly filled last row still gets a cell: 500 lines give 20 rows, 501
        // give 21.
        m_Rows = (lines + k_Columns - 1) / k_Columns;
        var cameraObject = new GameObject("Line bench camera") { position = new Vector3(640, 100, 360) };
        // Looking straight down, +z up the screen.
        m_Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            // Half the view height: 360 shows z from 0 to 720 around the camera's z of 360. The
            // 1280-unit width is filled exactly only at a 16:9 aspect.
            c.orthographicSize = 360;
            c.nearClipPlane = 1;
            c.farClipPlane = 1000;
            c.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            c.cullingMask = 1 << LayerMask.NameToLayer("Default");
        });

        var atlasTex = MakeTexture(128, 64, "markers");
        var atlas = new SpriteAtlas("markers", [new Sprite("marker_start", atlasTex, new Rect(0, 0, 64, 64)), new Sprite("marker_end", atlasTex, new Rect(64, 0, 64, 64))]);
        LineMeshConfig Record(LineMeshType kind, string tex) => new()
        {
            lineType = kind,
            lineTex = MakeTexture(64, 32, tex),
            lineStartSprite = atlas.GetSprite("marker_start"),
            lineEndSprite = atlas.GetSprite("marker_end"),
            lineWidth = k_LineWidth,
            startWidth = 3,
            endWidth = 3,
            density = 0.5f,
        };
        // Configured before any line is initialised below; the list holds both line types that the
        // loop uses.
        LineRenderManager.Instance.InitWithConfig(new LineMeshAssetConfig
        {
            lineShader = Shader.Find(Shader.LineStrip),
            pointShader = Shader.Find(Shader.LinePoint),
            pointAtlas = atlas,
            configList = [Record(LineMeshType.MyArmyMoveLine, "line_myarmy"), Record(LineMeshType.OtherArmyMoveLine, "line_otherarmy")],
        });
        for (int i = 0; i < lines; i++)
        {
            var line = JobLineRender.Pop();
            line.Init(i % 5 == 0 ? LineMeshType.OtherArmyMoveLine : LineMeshType.MyArmyMoveLine);
            // Appends all the points once, so that DrawOurs can later overwrite them by index.
            for (int k = 0; k < PointCount; k++)
                line.SetPosition(Point(i, k, 0));
            m_Lines[i] = line;
        }
    }

    public string Name => "lines";

    public int Count => m_Lines.Length;

    // Each line wiggles in its own cell of a 25-column grid over the view.
    private Vector3 Point(int line, int k, float t)
    {
        float cellW = 1280f / k_Columns, cellH = 720f / m_Rows;
        // Leaves 2 units free at each side of the cell. With 25 columns a cell is 51.2 wide, so
        // the first line runs from x = 2 to 49.2.
        float x = (line % k_Columns) * cellW + 2 + k * (cellW - 4) / (PointCount - 1);
        // The swing is 0.35 of the cell height around its middle, so a line never leaves its row:
        // with 20 rows a cell is 36 high and z stays 5.4 to 30.6 above its lower edge.
        float z = (line / k_Columns + 0.5f) * cellH + 0.35f * cellH * MathF.Sin(t * 2 + line + k * 0.6f);
        return new Vector3(x, 0, z);
    }

    public void DrawOurs(SceneRenderer renderer, int width, int height, float time)
    {
        for (int i = 0; i < m_Lines.Length; i++)
        {
            var line = m_Lines[i];
            for (int k = 0; k < PointCount; k++)
                line.SetPositionByIndex(Point(i, k, time), k);
            line.Update();
        }
        // Runs after every line has its new points and before the render that draws them.
        LineRenderManager.Instance.Update();
        LineRenderManager.Instance.LateUpdate();
        renderer.Render(width, height, time);
    }

    public void DrawImmediate(int width, int height, float time)
    {
        // Must be set before the matrix is read, as the projection depends on it.
        m_Camera.aspect = width / (float)height;
        var clip = m_Camera.worldToClipMatrix;
        // Converts world units to pixels, 720 units spanning the window height: at 180 pixels high
        // the width of 2 becomes 0.5.
        float thick = k_LineWidth * height / 720f;
        var mine = new Color(90, 200, 255, 255);
        var other = new Color(255, 110, 90, 255);
        fixed (Vector2* points = m_Screen)
        {
            for (int i = 0; i < m_Lines.Length; i++)
            {
                for (int k = 0; k < PointCount; k++)
                {
                    var c = Vector4.Transform(new Vector4(Point(i, k, time), 1), clip);
                    // Maps clip range -1 to 1 onto pixels and flips y, since window rows count
                    // downwards: clip y of 1 lands on row 0.
                    m_Screen[k] = new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
                }
                // The pinned pointer views m_Screen, so it sees the points just written. Every
                // fifth line takes the other colour, matching the types chosen in the constructor.
                Raylib.DrawSplineLinear(points, PointCount, thick, i % 5 == 0 ? other : mine);
            }
        }
        // raylib queues vertices; without this flush the remaining draws would be issued only
        // after return.
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        foreach (var line in m_Lines)
            line?.Destory();
        LineRenderManager.Instance.Destroy();
    }

    private static PlatformTexture2D MakeTexture(int w, int h, string name)
    {
        var tex = new PlatformTexture2D(w, h) { name = name };
        // White with alpha rising from left to right, 0 to 251 for a width of 64; integer division
        // keeps it below 255.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(x * 255 / w)));
        tex.Apply();
        return tex;
    }
}
