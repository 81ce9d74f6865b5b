using System.Numerics;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The units walking the roads. Each walks one road at a time, on its own side of it, and at a
/// junction turns onto another road at random, rarely back the way it came.
/// </summary>
public sealed class BattleUnits
{
    public const int KindCount = 4;
    public static readonly string[] KindCells = ["infantry", "cavalry", "archers", "siege"];
    private static readonly float[] s_KindSpeed = [2.2f, 4.5f, 2.6f, 1.4f];

    private readonly RoadNetwork m_Roads;
    private readonly Unit[] m_Units;
    private int m_Live;

    private struct Unit
    {
        public int road;
        public int fromNode;
        public float along;
        public float speed;
        public float lane;
        public int kind;
        public int faction;
        public BattleRandom random;
        public Vector2 position;
    }

    public BattleUnits(RoadNetwork roads, int count, int seed)
    {
        m_Roads = roads;
        m_Units = new Unit[count];
        var random = new BattleRandom(seed, 0);
        for (int i = 0; i < count; i++)
        {
            int road = random.Range(roads.roads.Length);
            int kind = random.Range(KindCount);
            m_Units[i] = new Unit
            {
                road = road,
                fromNode = random.Range(2) == 0 ? roads.roads[road].a : roads.roads[road].b,
                along = random.Value() * roads.length[road],
                speed = s_KindSpeed[kind] * (0.8f + 0.4f * random.Value()),
                lane = 0.35f + 0.5f * random.Value(),
                kind = kind,
                faction = random.Range(3) == 0 ? 1 : 0,
                random = new BattleRandom(seed, i + 1),
            };
            Place(ref m_Units[i]);
        }
        m_Live = count;
    }

    /// <summary>Units on the map.</summary>
    public int count => m_Live;

    /// <summary>Every unit leaves the map.</summary>
    public void Clear() => m_Live = 0;

    public Vector2 PositionOf(int unit) => m_Units[unit].position;

    public int KindOf(int unit) => m_Units[unit].kind;

    public int FactionOf(int unit) => m_Units[unit].faction;

    public void Step(float dt)
    {
        for (int i = 0; i < m_Live; i++)
        {
            ref var u = ref m_Units[i];
            u.along += u.speed * dt;
            while (u.along >= m_Roads.length[u.road])
            {
                u.along -= m_Roads.length[u.road];
                int node = m_Roads.Other(u.road, u.fromNode);
                u.road = NextRoad(ref u.random, u.road, node);
                u.fromNode = node;
            }
            Place(ref u);
        }
    }

    /// <summary>
    /// The way <paramref name="unit"/> will walk: its position, then the next junctions it will
    /// reach, chosen as it will choose them (from a copy of its generator). Returns the point count.
    /// </summary>
    public int RouteAhead(int unit, Span<Vector2> points)
    {
        if (points.IsEmpty)
            return 0;
        ref readonly var u = ref m_Units[unit];
        var random = u.random;
        int road = u.road, from = u.fromNode, n = 0;
        points[n++] = u.position;
        while (n < points.Length)
        {
            int node = m_Roads.Other(road, from);
            points[n++] = m_Roads.nodes[node];
            road = NextRoad(ref random, road, node);
            from = node;
        }
        return n;
    }

    /// <summary>The road taken at <paramref name="node"/> after arriving on <paramref name="road"/>: any, rarely the same one back.</summary>
    private int NextRoad(ref BattleRandom random, int road, int node)
    {
        var ways = m_Roads.RoadsAt(node);
        int next = ways[random.Range(ways.Length)];
        if (next == road && ways.Length > 1)
            next = ways[random.Range(ways.Length)];
        return next;
    }

    /// <summary>The unit nearest to <paramref name="point"/> within <paramref name="radius"/>, or -1.</summary>
    public int Nearest(Vector2 point, float radius)
    {
        int best = -1;
        float bestSq = radius * radius;
        for (int i = 0; i < m_Live; i++)
        {
            float d = Vector2.DistanceSquared(m_Units[i].position, point);
            if (d <= bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return best;
    }

    private void Place(ref Unit u)
    {
        var a = m_Roads.nodes[u.fromNode];
        var b = m_Roads.nodes[m_Roads.Other(u.road, u.fromNode)];
        var dir = b - a;
        float len = dir.Length();
        dir = len > 0 ? dir / len : Vector2.UnitX;
        // Keep to the right of the direction of travel, so the two ways do not overlap.
        var right = new Vector2(dir.Y, -dir.X);
        u.position = a + dir * u.along + right * u.lane;
    }
}
