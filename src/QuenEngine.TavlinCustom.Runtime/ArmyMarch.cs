/*
 * Runs a small state machine per army slot: Resting, then Marching, then Arrived, then Resting
 * again. Step is called once per frame and advances every slot; it hands over to SetOut when a
 * rest ends and to March while an army is on the road. Callers read the results between steps
 * through the indexer, RouteOf and the counters. The setOutNow and arrivedNow flags last until the
 * next Step, so they must be read before it.
 */
using System.Numerics;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The marching armies: each waits in a city, sets out along the shortest road route to another
/// city, marches, arrives and is gone; a new one sets out after a rest. Route buffers are made
/// once per army slot, so setting out and arriving allocate nothing.
/// </summary>
public sealed class ArmyMarch
{
    /// <summary>
    /// Ground units per second, so a step of 0.1 s moves an army 0.6 units.
    /// </summary>
    public const float Speed = 6f;
    public const float ArrivedTime = 1.5f;

    public enum State
    {
        Resting,
        Marching,
        Arrived,
    }

    public struct Army
    {
        public State state;
        public float timer;
        public int faction;
        public int routeLength;
        /// <summary>
        /// Index into the route of the node the army last left. While marching, leg + 1 is always
        /// below routeLength.
        /// </summary>
        public int leg;
        /// <summary>
        /// Distance covered since that node, not since the start of the route.
        /// </summary>
        public float along;
        public Vector2 position;
        /// <summary>Set out or arrived this step; the place where a line would be made or removed.</summary>
        public bool setOutNow, arrivedNow;
    }

    private readonly RoadNetwork m_Roads;
    private readonly int[] m_CityNodes;
    private readonly Army[] m_Armies;
    private readonly int[][] m_Routes;
    private BattleRandom m_Random;

    public ArmyMarch(RoadNetwork roads, int[] cityNodes, int slots, int seed)
    {
        m_Roads = roads;
        m_CityNodes = cityNodes;
        m_Armies = new Army[slots];
        m_Routes = new int[slots][];
        m_Random = new BattleRandom(seed, -1);
        for (int i = 0; i < slots; i++)
        {
            // A shortest route visits no node twice, so a buffer as long as the node list can hold
            // any route.
            m_Routes[i] = new int[roads.nodes.Length];
            // Staggered, so armies do not all set out in the same frame.
            m_Armies[i] = new Army { state = State.Resting, timer = 0.5f + 2f * i, faction = i % 3 == 2 ? 1 : 0 };
        }
    }

    public int slots => m_Armies.Length;

    public ref readonly Army this[int slot] => ref m_Armies[slot];

    /// <summary>
    /// Only the first routeLength entries belong to the route; the rest of the buffer may hold
    /// remains of longer ones. Before the first march the span is empty.
    /// </summary>
    public ReadOnlySpan<int> RouteOf(int slot) => m_Routes[slot].AsSpan(0, m_Armies[slot].routeLength);

    public int marching { get; private set; }

    public int setOutTotal { get; private set; }

    public int arrivedTotal { get; private set; }

    public void Step(float dt)
    {
        int count = 0;
        for (int i = 0; i < m_Armies.Length; i++)
        {
            ref var a = ref m_Armies[i];
            a.setOutNow = a.arrivedNow = false;
            switch (a.state)
            {
                case State.Resting:
                    a.timer -= dt;
                    if (a.timer <= 0)
                        SetOut(i, ref a);
                    break;
                case State.Marching:
                    March(i, ref a, dt);
                    break;
                case State.Arrived:
                    a.timer -= dt;
                    if (a.timer <= 0)
                    {
                        a.state = State.Resting;
                        a.timer = 2f + 4f * m_Random.Value();
                    }
                    break;
            }
            // Counted after the transition, so an army that set out in this step is included and
            // one that has just arrived is not. BattleMap sizes its token list by this number.
            if (a.state == State.Marching)
                count++;
        }
        marching = count;
    }

    private void SetOut(int slot, ref Army a)
    {
        int from = m_CityNodes[m_Random.Range(m_CityNodes.Length)];
        int to = m_CityNodes[m_Random.Range(m_CityNodes.Length)];
        // Two equal draws take the next city in the list, wrapping at the end: with cities 4, 9,
        // 2, drawing 9 twice leads to 2, and drawing 2 twice leads to 4.
        if (to == from)
            to = m_CityNodes[(Array.IndexOf(m_CityNodes, from) + 1) % m_CityNodes.Length];
        int n = m_Roads.FindRoute(from, to, m_Routes[slot]);
        // March needs at least one leg, that is two nodes. Otherwise the army keeps resting and
        // tries a new pair in a second.
        if (n < 2)
        {
            a.timer = 1f;
            return;
        }
        a.routeLength = n;
        a.leg = 0;
        a.along = 0;
        a.position = m_Roads.nodes[from];
        a.state = State.Marching;
        a.setOutNow = true;
        setOutTotal++;
    }

    private void March(int slot, ref Army a, float dt)
    {
        var route = m_Routes[slot];
        a.along += Speed * dt;
        // One step may cross several legs, and the distance left over is carried on. With 6.1
        // covered on a leg of 6, the army stands 0.1 into the next. A leg of zero length is passed
        // at once.
        while (true)
        {
            var p0 = m_Roads.nodes[route[a.leg]];
            var p1 = m_Roads.nodes[route[a.leg + 1]];
            float len = Vector2.Distance(p0, p1);
            if (a.along < len)
            {
                a.position = len > 0 ? Vector2.Lerp(p0, p1, a.along / len) : p1;
                return;
            }
            a.along -= len;
            a.leg++;
            // The last node is reached: the army is placed exactly on it and any leftover distance
            // is dropped.
            if (a.leg + 1 >= a.routeLength)
            {
                a.position = p1;
                a.state = State.Arrived;
                a.timer = ArrivedTime;
                a.arrivedNow = true;
                arrivedTotal++;
                return;
            }
        }
    }
}
