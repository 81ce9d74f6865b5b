using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Rendering;
using QuenEngine.UI.MeshHUD;
using Color = QuenEngine.Platform.UI.Color;

namespace QuenEngine.Core;

/// <summary>
/// One army movement line: a polyline of ground points drawn as a strip of body quads with a
/// bevel quad at every inner point, and a marker at each end. Changes are collected and rebuilt
/// once in <see cref="Update"/>, on the calling thread.
/// </summary>
public class JobLineRender
{
    private const float k_Tolerance = 1e-5f;
    private const float k_AngleLimit = 0.1f;
    private const float k_RadToDeg = 57.29578f;

    private static int m_GenerateID = 1;

    public int m_StartPointIndex = -1;
    public int m_EndPointIndex = -1;

    /// <summary>Not used by the line itself; kept for scripts.</summary>
    public int[] vertStartIdxList = new int[1];

    private int m_ID;
    private readonly DynamicArray<Vector3> m_Points = new(2);
    private readonly DynamicArray<int> m_LineStartIndexs = new(2);
    private Color32 m_Color;
    private float m_FlowSpeed;
    private bool m_IsDirty;
    private LineMeshType m_LineType;

    // The points the geometry is built from: finite, with repeats dropped.
    private readonly DynamicArray<Vector2> m_Path = new();

    // Manager generation the quad and marker indices belong to; -1 before any were taken, so
    // the zeros a fresh line starts with are never mistaken for someone else's quads.
    private int m_MeshGeneration = -1;

    public int ID => m_ID;
    public Color32 Color => m_Color;
    public float FlowSpeed => m_FlowSpeed;
    public float Width { get; set; }
    public float Density { get; set; }
    public int PointCount => m_Points.size;

    /// <summary>The point list's backing array: entries from <see cref="PointCount"/> on are stale.</summary>
    public Vector3[] Points => m_Points.ToArray();

    public static JobLineRender Pop() => ObjectPool<JobLineRender>.Get();

    /// <summary>Returns the line to the pool as it is; <see cref="Destory"/> it first.</summary>
    public static void Push(JobLineRender lineRender) => ObjectPool<JobLineRender>.Release(lineRender);

    public int Init(LineMeshType lineType)
    {
        // A line re-initialised without Destory would otherwise leave its old quads drawn.
        ResetLineRenderMesh();
        ResetLinePointMesh();
        m_Points.Clear();
        m_LineType = lineType;
        m_FlowSpeed = 0;
        m_Color = new Color32(255, 255, 255, 255);
        var config = LineRenderManager.Instance.GetLineConfig(lineType);
        Width = config.lineWidth;
        Density = config.density;
        return GenerateID();
    }

    public int GenerateID()
    {
        m_ID = m_GenerateID++;
        return m_ID;
    }

    /// <summary>Appends a world point; it lies at ground (x, z).</summary>
    public void SetPosition(Vector3 point)
    {
        m_Points.Add(new Vector3(point.X, point.Z, point.Z));
        m_IsDirty = true;
    }

    /// <summary>Replaces point <paramref name="index"/>; an index outside the list changes nothing.</summary>
    public void SetPositionByIndex(Vector3 position, int index)
    {
        if ((uint)index >= (uint)m_Points.size)
            return;
        m_Points[index] = new Vector3(position.X, position.Z, position.Z);
        m_IsDirty = true;
    }

    public void ClearPositions()
    {
        m_Points.Clear();
        m_IsDirty = true;
    }

    public void SetColor(Color color)
    {
        m_Color = color.ToColor32();
        m_IsDirty = true;
    }

    public void SetFlowSpeed(float speed)
    {
        m_FlowSpeed = speed;
        m_IsDirty = true;
    }

    /// <summary>Rebuilds the line's quads and markers if anything changed since the last call.</summary>
    public void Update()
    {
        if (!m_IsDirty)
            return;
        var manager = LineRenderManager.Instance;
        // Before the manager is ready (or for a value that is no kind) there is nowhere to draw;
        // the change stays pending.
        if (manager.GetLineMesh(m_LineType) == null)
            return;
        m_IsDirty = false;
        ResetLineRenderMesh();
        BuildPath();
        CaculateLineMeshList();
        UpdatePoints();
    }

    /// <summary>Adds the start and end markers, or moves them when they are already there.</summary>
    public void UpdatePoints()
    {
        var manager = LineRenderManager.Instance;
        var pointMesh = manager.GetPointMesh();
        if (pointMesh == null)
            return;
        DropStaleIndices(manager);
        if (m_Path.size < 2)
        {
            ResetLinePointMesh();
            return;
        }
        var config = manager.GetLineConfig(m_LineType);
        if (!config.ShowPoint())
            return;
        var first = new Vector3(m_Path[0], 0);
        var last = new Vector3(m_Path[m_Path.size - 1], 0);
        if (m_StartPointIndex >= 0)
        {
            pointMesh.UpdatePoints(m_StartPointIndex, first, m_Color, config.startWidth * 0.5f);
            pointMesh.UpdatePoints(m_EndPointIndex, last, m_Color, config.endWidth * 0.5f);
        }
        else
        {
            m_MeshGeneration = manager.generation;
            m_StartPointIndex = pointMesh.AddPointToMesh(first, m_Color, config.startWidth * 0.5f, config.lineStartSprite);
            m_EndPointIndex = pointMesh.AddPointToMesh(last, m_Color, config.endWidth * 0.5f, config.lineEndSprite);
        }
    }

    public void AddLineMesh(LineMesh lineMesh)
    {
        var manager = LineRenderManager.Instance;
        var mesh = manager.GetLineMesh(m_LineType);
        if (mesh == null)
            return;
        m_MeshGeneration = manager.generation;
        m_LineStartIndexs.Add(mesh.AddLineToMesh(lineMesh));
    }

    /// <summary>Removes the line's quads and markers and empties it; the line may be initialised again.</summary>
    public void Destory()
    {
        ResetLineRenderMesh();
        ResetLinePointMesh();
        m_Points.Clear();
        m_LineStartIndexs.Clear();
        m_Path.Clear();
    }

    internal int quadCount => m_LineStartIndexs.size;
    internal int QuadIndex(int i) => m_LineStartIndexs[i];

    private void ResetLineRenderMesh()
    {
        var manager = LineRenderManager.Instance;
        DropStaleIndices(manager);
        var mesh = manager.GetLineMesh(m_LineType);
        if (mesh != null)
        {
            for (int i = 0; i < m_LineStartIndexs.size; i++)
                mesh.RemoveLineFromMesh(m_LineStartIndexs[i]);
        }
        m_LineStartIndexs.Clear();
    }

    private void ResetLinePointMesh()
    {
        var manager = LineRenderManager.Instance;
        DropStaleIndices(manager);
        var mesh = manager.GetPointMesh();
        if (m_StartPointIndex >= 0)
            mesh?.RemoveLineFromMesh(m_StartPointIndex);
        if (m_EndPointIndex >= 0)
            mesh?.RemoveLineFromMesh(m_EndPointIndex);
        m_StartPointIndex = -1;
        m_EndPointIndex = -1;
    }

    /// <summary>Forgets indices into meshes that the manager has released since they were taken.</summary>
    private void DropStaleIndices(LineRenderManager manager)
    {
        if (m_MeshGeneration == manager.generation)
            return;
        m_LineStartIndexs.Clear();
        m_StartPointIndex = -1;
        m_EndPointIndex = -1;
        m_MeshGeneration = manager.generation;
    }

    /// <summary>
    /// The ground points to draw. Non-finite points are skipped, and so is a point that repeats
    /// the one before: a zero-length segment has no direction, and its corners would pinch the
    /// strip to its centre line.
    /// </summary>
    private void BuildPath()
    {
        m_Path.Clear();
        for (int i = 0; i < m_Points.size; i++)
        {
            var p = new Vector2(m_Points[i].X, m_Points[i].Y);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                continue;
            if (m_Path.size > 0 && Vector2.Distance(p, m_Path[m_Path.size - 1]) <= k_Tolerance)
                continue;
            m_Path.Add(p);
        }
    }

    private void CaculateLineMeshList()
    {
        int n = m_Path.size;
        float h = Width * 0.5f;
        // A strip without width would only fill slots with quads that draw nothing.
        if (n < 2 || !(h > 0) || !float.IsFinite(h))
            return;
        var quad = new LineMesh { lineRenderID = m_ID, color = m_Color, uv2 = new Vector2(m_FlowSpeed, Density) };
        float d = 0;
        CurveSegment2D prevPlus = default, prevMinus = default;
        Vector2 startFirst = default, startSecond = default;
        for (int i = 0; i < n - 1; i++)
        {
            Vector2 p0 = m_Path[i], p1 = m_Path[i + 1];
            var offset = h * Normal(p1 - p0);
            var plus = new CurveSegment2D(p0 + offset, p1 + offset);
            var minus = new CurveSegment2D(p0 - offset, p1 - offset);
            if (i == 0)
            {
                startFirst = plus.point1;
                startSecond = minus.point1;
            }
            else
            {
                if (!TryCalculateLinesIntersection(ref prevPlus, ref plus, out var jp, k_AngleLimit))
                    jp = plus.point1;
                if (!TryCalculateLinesIntersection(ref prevMinus, ref minus, out var jm, k_AngleLimit))
                    jm = minus.point1;
                Square(jp, jm, p0, Unit(p0 - m_Path[i - 1]), out var endFirst, out var endSecond);
                Square(jp, jm, p0, Unit(p0 - p1), out var nextFirst, out var nextSecond);

                float u = d + Vector2.Distance(jp, startFirst);
                Emit(ref quad, startFirst, startSecond, endSecond, endFirst, d, u);
                d = u;
                Emit(ref quad, endFirst, endSecond, nextSecond, nextFirst, d, d);
                startFirst = nextFirst;
                startSecond = nextSecond;
            }
            if (i == n - 2)
            {
                float u = d + Vector2.Distance(plus.point2, startFirst);
                Emit(ref quad, startFirst, startSecond, minus.point2, plus.point2, d, u);
                d = u;
            }
            prevPlus = plus;
            prevMinus = minus;
        }
    }

    /// <summary>Corners given in drawing order: first-side start, second-side start, second-side end, first-side end.</summary>
    private void Emit(ref LineMesh quad, Vector2 v1, Vector2 v2, Vector2 v3, Vector2 v4, float u0, float u1)
    {
        quad.SetVerts(v1, v2, v4, v3);
        quad.uv = new Vector2(u0, u1);
        AddLineMesh(quad);
    }

    /// <summary>
    /// Cuts the corner pair (jp, jm) square to direction <paramref name="e"/> through
    /// <paramref name="point"/>, moving whichever corner lies behind the point up to the other.
    /// </summary>
    private static void Square(Vector2 jp, Vector2 jm, Vector2 point, Vector2 e, out Vector2 first, out Vector2 second)
    {
        float a = Vector2.Dot(jp - point, e), b = Vector2.Dot(jm - point, e);
        first = jp;
        second = jm;
        if (a < 0)
            second = jm - e * (b - a);
        else if (b < 0)
            first = jp - e * (a - b);
    }

    private static Vector2 Normal(Vector2 dir)
    {
        float length = dir.Length();
        return length > k_Tolerance ? new Vector2(-dir.Y, dir.X) / length : Vector2.Zero;
    }

    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > k_Tolerance ? v / length : Vector2.Zero;
    }

    /// <summary>
    /// Where the infinite lines through both segments cross; false when they are parallel, or
    /// within <paramref name="angleLimit"/> degrees of parallel in either direction.
    /// </summary>
    private static bool TryCalculateLinesIntersection(ref CurveSegment2D segment1, ref CurveSegment2D segment2,
        out Vector2 intersection, float angleLimit)
    {
        intersection = default;
        Vector2 a1 = segment1.point1, b1 = segment2.point1;
        float dx1 = segment1.point2.X - a1.X, dy1 = segment1.point2.Y - a1.Y;
        float dx2 = segment2.point2.X - b1.X, dy2 = segment2.point2.Y - b1.Y;
        float D = dy1 * dx2 - dx1 * dy2;
        if (Math.Abs((double)D) <= 1e-6)
            return false;
        float L = MathF.Sqrt((dx1 * dx1 + dy1 * dy1) * (dx2 * dx2 + dy2 * dy2));
        float angle = 0;
        if (L >= 1e-15f)
            angle = MathF.Acos(Math.Clamp((dx1 * dx2 + dy1 * dy2) / L, -1f, 1f)) * k_RadToDeg;
        if (angle < angleLimit || 180 - angle < angleLimit)
            return false;
        intersection.X = ((b1.Y - a1.Y) * dx1 * dx2 + a1.X * dy1 * dx2 - b1.X * dx1 * dy2) / D;
        intersection.Y = ((a1.X - b1.X) * dy1 * dy2 + b1.Y * dy1 * dx2 - a1.Y * dx1 * dy2) / D;
        return true;
    }
}
