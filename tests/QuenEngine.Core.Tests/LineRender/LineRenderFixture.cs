/*
 * Gives the line tests an in-memory configuration and a clean shared manager. A test creates the
 * fixture, calls Init to configure LineRenderManager.Instance, builds lines with Line, and reads
 * their geometry back with Corners. The manager and the scene are process-wide, so both the
 * constructor and Dispose reset them.
 */
using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Core.Tests.LineRender;

/// <summary>
/// A line configuration built in memory: two strip textures, a 128 × 64 marker atlas with the
/// start marker on the left half and the end marker on the right, sprites resolved once.
/// </summary>
internal sealed class LineRenderFixture : IDisposable
{
    public readonly Texture2D MyTex = new(4, 2) { name = "line_myarmy" };
    public readonly Texture2D OtherTex = new(4, 2) { name = "line_otherarmy" };
    public readonly Texture2D AtlasTex = new(128, 64) { name = "markers" };
    public readonly SpriteAtlas Atlas;

    public LineRenderFixture()
    {
        PlayerLoop.DestroyAll();
        LineRenderManager.Instance.Destroy();
        // Hiding is switched off explicitly, so a test that hid the lines can't affect the next
        // one.
        LineRenderManager.Instance.SetEnable(true);
        Atlas = new SpriteAtlas("markers",
        [
            new Sprite("marker_start", AtlasTex, new Rect(0, 0, 64, 64)),
            new Sprite("marker_end", AtlasTex, new Rect(64, 0, 64, 64)),
        ]);
    }

    /// <summary>
    /// Without an explicit texture the kind chooses one. Passing markers as false leaves both
    /// sprites null, which makes ShowPoint false.
    /// </summary>
    public LineMeshConfig Record(LineMeshType kind, Texture2D? tex = null, bool markers = true, float width = 2,
        float startWidth = 1, float endWidth = 3, float density = 0.5f) => new()
    {
        lineType = kind,
        lineTex = tex ?? (kind == LineMeshType.OtherArmyMoveLine ? OtherTex : MyTex),
        lineStartSprite = markers ? Atlas.GetSprite("marker_start") : null,
        lineEndSprite = markers ? Atlas.GetSprite("marker_end") : null,
        lineWidth = width,
        startWidth = startWidth,
        endWidth = endWidth,
        density = density,
    };

    public LineMeshAssetConfig Config(params LineMeshConfig[] records) => new()
    {
        lineShader = Shader.Find(Shader.LineStrip),
        pointShader = Shader.Find(Shader.LinePoint),
        pointAtlas = Atlas,
        configList = records,
    };

    /// <summary>Initialises the manager with both kinds configured (or the records given).</summary>
    public LineRenderManager Init(params LineMeshConfig[] records)
    {
        // No arguments means both kinds, so an empty record list can't be passed this way; use
        // Config for that.
        if (records.Length == 0)
            records = [Record(LineMeshType.MyArmyMoveLine), Record(LineMeshType.OtherArmyMoveLine)];
        var manager = LineRenderManager.Instance;
        // Ignored while the manager is still initialised: call Destroy before a second Init.
        manager.InitWithConfig(Config(records));
        return manager;
    }

    /// <summary>
    /// Init must precede the points because it clears the list. Ground y becomes world z, and
    /// nothing is drawn until the caller runs Update.
    /// </summary>
    public static JobLineRender Line(LineMeshType kind, params Vector2[] ground)
    {
        var line = new JobLineRender();
        line.Init(kind);
        foreach (var p in ground)
            line.SetPosition(new Vector3(p.X, 0, p.Y));
        return line;
    }

    /// <summary>The ground corners (x, z) of each of the line's quads, in the order it added them.</summary>
    public static Vector2[][] Corners(JobLineRender line, LineRenderMesh mesh)
    {
        var result = new Vector2[line.quadCount][];
        for (int q = 0; q < result.Length; q++)
        {
            // A quad's four vertices are consecutive from this index. It is valid only for the
            // mesh the line was last drawn into.
            int v = line.QuadIndex(q);
            result[q] = Enumerable.Range(v, 4).Select(i => new Vector2(mesh.vertices[i].Pos.X, mesh.vertices[i].Pos.Z)).ToArray();
        }
        return result;
    }

    /// <summary>
    /// Destroying the manager releases its meshes and materials before the remaining scene objects
    /// are cleared.
    /// </summary>
    public void Dispose()
    {
        LineRenderManager.Instance.Destroy();
        LineRenderManager.Instance.SetEnable(true);
        PlayerLoop.DestroyAll();
    }
}
