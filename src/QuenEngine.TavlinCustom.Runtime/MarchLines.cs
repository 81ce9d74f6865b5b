using System.Diagnostics;
using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Platform.Counters;
using QuenEngine.Platform.Rendering;
using UIColor = QuenEngine.Platform.UI.Color;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The movement lines on the map: one per marching army, showing the road still ahead of it from
/// where it stands to its destination, and one for the selected unit, showing the junctions it
/// will walk through next. Lines are pooled and their point lists reused, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class MarchLines
{
    /// <summary>The side whose armies draw own-army lines.</summary>
    public const int PlayerFaction = 0;

    /// <summary>Junctions shown ahead of the selected unit.</summary>
    public const int SelectedJunctions = 4;

    public const float ArmyFlowSpeed = 1.5f;
    public const float SelectedFlowSpeed = 3f;

    private static readonly UIColor s_SelectedTint = new(1f, 0.86f, 0.2f, 1f);

    private readonly ArmyMarch m_Armies;
    private readonly RoadNetwork m_Roads;
    private readonly BattleUnits m_Units;
    private readonly JobLineRender?[] m_ArmyLines;
    // The leg each army line was last built for: a new leg drops the junction just passed.
    private readonly int[] m_ArmyLeg;
    private readonly Vector2[] m_Ahead = new Vector2[SelectedJunctions + 1];
    private JobLineRender? m_Selected;

    private readonly GameCounter m_LinesCounter = GameStats.Counter(GameStats.Lines);
    private readonly GameCounter m_MarkersCounter = GameStats.Counter(GameStats.Markers);
    private readonly GameCounter m_QuadsCounter = GameStats.Counter("line_quads");
    private readonly GameTiming m_LineStep = GameStats.Timing(GameStats.LineStep);
    private long m_UpdateTicks;

    // The renderers of the manager's meshes, found by name, for counting what is really drawn.
    private MeshRenderer? m_PointRenderer;
    private readonly MeshRenderer?[] m_StripRenderers = new MeshRenderer?[2];

    public MarchLines(ArmyMarch armies, RoadNetwork roads, BattleUnits units)
    {
        m_Armies = armies;
        m_Roads = roads;
        m_Units = units;
        m_ArmyLines = new JobLineRender?[armies.slots];
        m_ArmyLeg = new int[armies.slots];
        WarmUp(roads.nodes.Length);
    }

    /// <summary>
    /// Made now rather than when armies set out in the middle of play: the other side's strip mesh,
    /// and a line in the pool for every army and the selection whose lists have already held the
    /// longest route there is. Each is built and taken away again before anything is uploaded.
    /// </summary>
    private void WarmUp(int longestRoute)
    {
        LineRenderManager.Instance.GetLineMesh(LineMeshType.OtherArmyMoveLine);
        var warm = new JobLineRender[m_ArmyLines.Length + 1];
        for (int i = 0; i < warm.Length; i++)
        {
            var line = warm[i] = JobLineRender.Pop();
            line.Init(LineMeshType.OtherArmyMoveLine);
            for (int k = 0; k < longestRoute; k++)
                line.SetPosition(new Vector3(k, 0, k % 2));
            line.Update();
            line.Destory();
        }
        foreach (var line in warm)
            JobLineRender.Push(line);
    }

    /// <summary>Lines alive now, the selected unit's included.</summary>
    public int lineCount { get; private set; }

    public bool visible => LineRenderManager.Instance.GetEnable;

    public void SetVisible(bool value) => LineRenderManager.Instance.SetEnable(value);

    /// <summary>Follows the armies and the selection; call after both have moved this frame.</summary>
    public void Update(int selectedUnit)
    {
        long start = Stopwatch.GetTimestamp();
        LineRenderManager.Instance.Update();
        int live = 0;
        for (int i = 0; i < m_ArmyLines.Length; i++)
        {
            ref readonly var a = ref m_Armies[i];
            ref var line = ref m_ArmyLines[i];
            if (a.setOutNow)
            {
                Remove(ref line);
                line = Create(a.faction == PlayerFaction ? LineMeshType.MyArmyMoveLine : LineMeshType.OtherArmyMoveLine, ArmyFlowSpeed);
                m_ArmyLeg[i] = -1;
            }
            if (a.arrivedNow || a.state != ArmyMarch.State.Marching)
                Remove(ref line);
            if (line == null)
                continue;
            FollowArmy(line, i, in a);
            line.Update();
            live++;
        }
        if (selectedUnit < 0)
            Remove(ref m_Selected);
        else
        {
            m_Selected ??= Create(LineMeshType.MyArmyMoveLine, SelectedFlowSpeed, s_SelectedTint);
            int n = m_Units.RouteAhead(selectedUnit, m_Ahead);
            m_Selected.ClearPositions();
            for (int k = 0; k < n; k++)
                m_Selected.SetPosition(Ground(m_Ahead[k]));
            m_Selected.Update();
            live++;
        }
        lineCount = live;
        m_UpdateTicks = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Uploads the changed line meshes and publishes the figures.</summary>
    public void LateUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        LineRenderManager.Instance.LateUpdate();
        m_LineStep.Record(m_UpdateTicks + Stopwatch.GetTimestamp() - start);

        FindRenderers();
        m_LinesCounter.value = visible ? lineCount : 0;
        m_MarkersCounter.value = DrawnQuads(m_PointRenderer);
        m_QuadsCounter.value = DrawnQuads(m_StripRenderers[0]) + DrawnQuads(m_StripRenderers[1]);
    }

    /// <summary>Removes every line; the manager itself stays for whoever destroys it.</summary>
    public void Release()
    {
        for (int i = 0; i < m_ArmyLines.Length; i++)
            Remove(ref m_ArmyLines[i]);
        Remove(ref m_Selected);
        lineCount = 0;
    }

    private void FollowArmy(JobLineRender line, int slot, in ArmyMarch.Army a)
    {
        var here = Ground(a.position);
        if (m_ArmyLeg[slot] == a.leg)
        {
            line.SetPositionByIndex(here, 0);
            return;
        }
        var route = m_Armies.RouteOf(slot);
        line.ClearPositions();
        line.SetPosition(here);
        for (int k = a.leg + 1; k < route.Length; k++)
            line.SetPosition(Ground(m_Roads.nodes[route[k]]));
        m_ArmyLeg[slot] = a.leg;
    }

    private static JobLineRender Create(LineMeshType kind, float flowSpeed, UIColor? tint = null)
    {
        var line = JobLineRender.Pop();
        line.Init(kind);
        line.SetFlowSpeed(flowSpeed);
        if (tint is { } c)
            line.SetColor(c);
        return line;
    }

    private static void Remove(ref JobLineRender? line)
    {
        if (line == null)
            return;
        line.Destory();
        JobLineRender.Push(line);
        line = null;
    }

    private static Vector3 Ground(Vector2 p) => new(p.X, 0, p.Y);

    private void FindRenderers()
    {
        if (Live(m_PointRenderer) && Live(m_StripRenderers[0]) && Live(m_StripRenderers[1]))
            return;
        // Strip meshes appear with the first line of their kind, so look again until both are there.
        int strips = 0;
        var all = MeshRenderer.liveRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            string? name = r.mesh?.name;
            if (name == "LineMeshPoints")
                m_PointRenderer = r;
            else if (name == "LineMeshLine" && strips < m_StripRenderers.Length)
                m_StripRenderers[strips++] = r;
        }
    }

    private static bool Live(MeshRenderer? r) => r != null && !r.IsDestroyed;

    /// <summary>Quads with a position in the mesh as uploaded, when its renderer draws: freed slots lie at the origin.</summary>
    private static int DrawnQuads(MeshRenderer? renderer)
    {
        if (!Live(renderer) || !renderer!.isDrawable || renderer.mesh is not { vertexCount: > 0 } mesh)
            return 0;
        var verts = mesh.GetVertexBufferData<LineRenderMeshVertData>();
        int quads = 0;
        for (int v = 0; v + 3 < verts.Length; v += 4)
        {
            if (verts[v].Pos != Vector3.Zero || verts[v + 1].Pos != Vector3.Zero || verts[v + 2].Pos != Vector3.Zero || verts[v + 3].Pos != Vector3.Zero)
                quads++;
        }
        return quads;
    }
}
