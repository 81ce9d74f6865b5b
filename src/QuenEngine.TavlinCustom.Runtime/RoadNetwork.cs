using System.Numerics;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The map's roads as a graph units walk on: junctions, the roads out of each, and shortest
/// routes by number of roads. Route search works in buffers made once, so armies setting out
/// allocate nothing.
/// </summary>
public sealed class RoadNetwork
{
    private readonly int[][] m_Out;
    private readonly int[] m_Previous;
    private readonly int[] m_Queue;

    public RoadNetwork(Vector2[] nodes, (int a, int b)[] roads)
    {
        this.nodes = nodes;
        this.roads = roads;
        length = new float[roads.Length];
        var lists = new List<int>[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
            lists[i] = new List<int>();
        for (int r = 0; r < roads.Length; r++)
        {
            lists[roads[r].a].Add(r);
            lists[roads[r].b].Add(r);
            length[r] = Vector2.Distance(nodes[roads[r].a], nodes[roads[r].b]);
        }
        m_Out = lists.Select(l => l.ToArray()).ToArray();
        m_Previous = new int[nodes.Length];
        m_Queue = new int[nodes.Length];
    }

    public Vector2[] nodes { get; }

    public (int a, int b)[] roads { get; }

    public float[] length { get; }

    public ReadOnlySpan<int> RoadsAt(int node) => m_Out[node];

    public int Other(int road, int node) => roads[road].a == node ? roads[road].b : roads[road].a;

    /// <summary>
    /// The junctions from <paramref name="from"/> to <paramref name="to"/> (both included) into
    /// <paramref name="route"/>; returns how many, or 0 when there is no way or it does not fit.
    /// </summary>
    public int FindRoute(int from, int to, Span<int> route)
    {
        Array.Fill(m_Previous, -1);
        int head = 0, tail = 0;
        m_Queue[tail++] = from;
        m_Previous[from] = from;
        while (head < tail && m_Previous[to] < 0)
        {
            int n = m_Queue[head++];
            foreach (int r in m_Out[n])
            {
                int o = Other(r, n);
                if (m_Previous[o] >= 0)
                    continue;
                m_Previous[o] = n;
                m_Queue[tail++] = o;
            }
        }
        if (m_Previous[to] < 0)
            return 0;
        int count = 1;
        for (int n = to; n != from; n = m_Previous[n])
            count++;
        if (count > route.Length)
            return 0;
        int at = count - 1;
        for (int n = to; ; n = m_Previous[n])
        {
            route[at--] = n;
            if (n == from)
                break;
        }
        return count;
    }
}
