/*
 * Owns the running battle map and drives its parts through the component callbacks. Create
 * attaches the component, and Build then makes roads, units, armies, token mesh, lines and plates
 * in the order they depend on each other. Update takes input, steps the simulation and schedules
 * the token work, which LateUpdate must complete in the same frame. Selection is a single unit
 * index shared by tokens, lines, plates and help text. OnDestroy undoes the event subscription and
 * releases what Build created on the map.
 */
using System.Numerics;
using QuenEngine.Core;
using QuenEngine.Platform.Counters;
using QuenEngine.Platform.Input;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using UIColor = QuenEngine.Platform.UI.Color;

namespace QuenEngine.TavlinCustom.Runtime;

/// <summary>
/// The playable map: terrain on the ground plane, units walking the roads, cities and resource
/// nodes, marching armies, selection by click and the live switches. Frame order: input and
/// simulation, token jobs scheduled, head-UI step, line updates (Update); token jobs completed
/// and uploaded, line meshes rebuilt (LateUpdate); the end-of-frame report when cameras drew.
/// </summary>
public sealed class BattleMap : Component
{
    public const int ArmySlots = 8;
    public const int TerrainSortingOrder = -1000;
    public const string KeyHelpName = "KeyHelp";

    /// <summary>Pointer travel (pixels) below which a press and release is a click rather than a drag.</summary>
    private const float k_ClickSlop = 6f;

    /// <summary>How far (ground units) from the click a unit is still picked.</summary>
    private const float k_PickRadius = 2.5f;

    /// <summary>
    /// Indexed by faction number for units and armies alike, so a faction must be 0 or 1.
    /// </summary>
    private static readonly Color32[] s_Faction = [new(86, 150, 255, 255), new(236, 84, 64, 255)];
    private static readonly Color32 s_Selected = new(255, 224, 64, 255);
    private static readonly Color32 s_City = new(250, 244, 230, 255);
    private static readonly Color32 s_Wood = new(140, 214, 96, 255);
    private static readonly Color32 s_Ore = new(196, 186, 236, 255);

    private BattleMapData m_Data = null!;
    private RoadNetwork m_Roads = null!;
    private BattleUnits m_Units = null!;
    private ArmyMarch m_Armies = null!;
    private UnitTokenMesh m_Tokens = null!;
    private MarchLines m_Lines = null!;
    private MapPlates m_Plates = null!;
    /// <summary>
    /// The first three are frame numbers compared for equality with m_Frame. As m_Frame is already
    /// 1 at the first comparison, a setting of 0 never matches and switches that action off.
    /// </summary>
    private int m_DespawnAt, m_SelectAt, m_ViewMarchAt, m_Frame;
    // The army the view turned to, and where the ends of its line fall on screen (test figures).
    private int m_Viewed = -1;
    /// <summary>
    /// Stays null unless a view frame is set. The order is fixed, since PublishViewedEnds writes by
    /// index: army, start x, start y, end x, end y.
    /// </summary>
    private GameCounter[]? m_ViewCounters;
    private GameObject? m_Terrain;
    private Mesh? m_TerrainMesh;
    private int[] m_CityNodes = [];
    /// <summary>
    /// Atlas cell per unit kind, looked up once in Build so that filling tokens needs no search by
    /// name.
    /// </summary>
    private int[] m_UnitCells = new int[BattleUnits.KindCount];
    private int m_CityCell, m_ArmyCell, m_WoodCell, m_OreCell;
    /// <summary>
    /// Pointer position at the last press, kept to tell a click from a drag on release.
    /// </summary>
    private Vector3 m_PressedAt;
    private bool m_Pressed;
    private Text? m_Help;

    private GameCounter m_UnitsCounter = null!, m_ArmiesCounter = null!, m_CitiesCounter = null!, m_ResourcesCounter = null!, m_TokensCounter = null!, m_TokenSlotsCounter = null!;
    private GameTiming m_TokenStep = null!;
    /// <summary>
    /// Time spent on tokens in Update, carried over to LateUpdate, where the rest of the work is
    /// added.
    /// </summary>
    private long m_TokenTicks;

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so it is null whenever no map is alive.
    /// </summary>
    public static BattleMap? Instance { get; private set; }

    /// <summary>The selected unit, or -1.</summary>
    public int selectedUnit { get; private set; } = -1;

    /// <summary>
    /// This and the next two properties read the global HUD settings; the map keeps no copy, so a
    /// change made elsewhere shows here too.
    /// </summary>
    public bool onlyText => MeshHUDSetting.OnlyText;

    public bool outline => MeshHUDSetting.EnableOutLine;

    public bool sortByDepth => MeshHUDSetting.SortType != MeshHUDSortType.None;

    public bool linesVisible => m_Lines?.visible ?? true;

    public BattleUnits units => m_Units;

    public ArmyMarch armies => m_Armies;

    public UnitTokenMesh tokens => m_Tokens;

    public MarchLines lines => m_Lines;

    public MapPlates plates => m_Plates;

    /// <summary>Builds the map on a new object; the launch flow calls it once everything is loaded.</summary>
    public static BattleMap Create(BattleMapData data, Texture2D terrain, Texture2D tokenStrip, MeshHUDResourceConfig hud, BattleOptions options, UINode? canvas)
    {
        // AddComponent takes no arguments, so the data is handed over in a second step. Until
        // Build has run, the fields marked null! really are null.
        var go = new GameObject("BattleMap");
        var map = go.AddComponent<BattleMap>();
        map.Build(data, terrain, tokenStrip, hud, options, canvas);
        return map;
    }

    protected override void Awake() => Instance = this;

    private void Build(BattleMapData data, Texture2D terrain, Texture2D tokenStrip, MeshHUDResourceConfig hud, BattleOptions options, UINode? canvas)
    {
        // The data and roads come first because nearly everything below is built from them.
        m_Data = data;
        m_Roads = new RoadNetwork(data.nodes, data.roads);
        m_CityNodes = data.cities.Select(c => c.node).ToArray();
        m_Units = new BattleUnits(m_Roads, options.units, options.seed);
        m_Armies = new ArmyMarch(m_Roads, m_CityNodes, ArmySlots, options.seed);
        // A negative result from CellOf becomes cell 0, so a kind without a cell of its own is
        // still drawn with a valid index.
        for (int k = 0; k < BattleUnits.KindCount; k++)
            m_UnitCells[k] = Math.Max(0, data.CellOf(BattleUnits.KindCells[k]));
        m_CityCell = data.CellOf("city");
        m_ArmyCell = data.CellOf("army");
        m_WoodCell = Math.Max(0, data.CellOf("wood"));
        m_OreCell = Math.Max(0, data.CellOf("ore"));

        // Clamping keeps samples at the border from picking up texels of the opposite edge.
        tokenStrip.wrapMode = TextureWrapMode.Clamp;
        terrain.wrapMode = TextureWrapMode.Clamp;
        BuildTerrain(terrain, data.size);
        // TokenCapacity reads m_Units and m_Data, so both must be set before this line.
        m_Tokens = new UnitTokenMesh(tokenStrip, data.tokenCells.Length, TokenCapacity);
        m_Lines = new MarchLines(m_Armies, m_Roads, m_Units);
        m_Plates = new MapPlates(hud, m_Units, data, m_Roads, options.seed);
        m_DespawnAt = options.despawnAt;
        m_SelectAt = options.selectAt;
        m_ViewMarchAt = options.viewMarchAt;
        // The counters are created only when the view switch is in use, so a normal run does not
        // list them.
        if (m_ViewMarchAt > 0)
            m_ViewCounters = [GameStats.Counter("view_army"), GameStats.Counter("view_start_x"), GameStats.Counter("view_start_y"), GameStats.Counter("view_end_x"), GameStats.Counter("view_end_y")];
        m_Help = canvas != null ? BuildKeyHelp(canvas) : null;
        UpdateHelp();

        m_UnitsCounter = GameStats.Counter("units");
        m_ArmiesCounter = GameStats.Counter("armies");
        m_CitiesCounter = GameStats.Counter("cities");
        m_ResourcesCounter = GameStats.Counter("resources");
        m_TokensCounter = GameStats.Counter("tokens");
        m_TokenSlotsCounter = GameStats.Counter("token_slots");
        m_TokenStep = GameStats.Timing("token_step");
        // These figures are set once here. Of the four, only the unit count changes later, in
        // Despawn.
        m_UnitsCounter.value = m_Units.count;
        m_CitiesCounter.value = data.cities.Length;
        m_ResourcesCounter.value = data.resources.Length;
        m_TokenSlotsCounter.value = m_Tokens.capacity;
        // The event is static and would keep this map alive and called after its removal, so
        // OnDestroy has to unsubscribe.
        Camera.onFrameRendered += OnFrameRendered;
        Log.InfoFormat("[BattleMap](Build)units:[{0}] cities:[{1}] resources:[{2}] roads:[{3}] seed:[{4}] head-UIs:[{5}]",
            m_Units.count, data.cities.Length, data.resources.Length, data.roads.Length, options.seed, MeshHUDHeadUIManager.Instance.GetCount());
    }

    /// <summary>
    /// The largest number of tokens a frame can need, as no more than ArmySlots armies march at
    /// once. With 500 units, 12 cities and 30 resources it is 550.
    /// </summary>
    private int TokenCapacity => m_Units.count + ArmySlots + m_Data.cities.Length + m_Data.resources.Length;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Input comes first so that a new selection already shows in the tokens and lines of this
        // frame.
        HandleInput();
        m_Frame++;
        // Selects at the middle of the screen with a reach of 50 ground units instead of the usual
        // 2.5, so that a unit need not be right there. If no map camera exists in this one frame,
        // the selection is not tried again.
        if (m_Frame == m_SelectAt && SceneCameras.map is { } camera)
            Select(new Vector3(camera.pixelWidth / 2f, camera.pixelHeight / 2f, 0), 50f);
        // Before the simulation and FillTokens, so the emptied unit list is what they see in the
        // same frame.
        if (m_Frame == m_DespawnAt)
            Despawn();
        m_Units.Step(dt);
        m_Armies.Step(dt);
        // After the armies have moved, so the route box starts from their current positions, and
        // before the publishing below, which then reports in this very frame.
        if (m_Frame == m_ViewMarchAt)
            ViewMarch();
        PublishViewedEnds();

        // Measures only filling and scheduling; the plate and line updates below are left out.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        FillTokens();
        m_Tokens.ScheduleJobToCollectVertData();
        m_TokenTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;

        // Plates follow the units (and the camera), then the HUD step; it runs once per HUD camera frame.
        m_Plates.Update((float)Time.time);
        // Lines are made as armies set out and removed as they arrive; every live line's Update runs here.
        m_Lines.Update(selectedUnit);
    }

    /// <summary>
    /// Turns the map camera to a marching army, from just far enough that the rest of its route,
    /// both line ends included, lies well inside the view. Of the armies with a good way still to
    /// go (so the line is still there some seconds later), the one with the smallest route box,
    /// so the view stays near.
    /// </summary>
    private void ViewMarch()
    {
        var camera = SceneCameras.map;
        if (camera == null)
            return;
        // At ArmyMarch.Speed of 6 units per second, 40 units leave the army almost 7 seconds on
        // the road.
        const float k_MinAhead = 40f;
        float smallest = float.MaxValue;
        m_Viewed = -1;
        for (int i = 0; i < m_Armies.slots; i++)
        {
            ref readonly var a = ref m_Armies[i];
            if (a.state != ArmyMarch.State.Marching)
                continue;
            var (from, to, ahead) = RouteBox(i);
            // The longer side of the box stands for its size: a box of 30 by 12 counts as 30.
            float size = Math.Max(to.X - from.X, to.Y - from.Y);
            if (ahead >= k_MinAhead && size < smallest)
                (smallest, m_Viewed) = (size, i);
        }
        // m_Viewed is still -1 both when nobody marches and when the armies on the road have less
        // than k_MinAhead to go. The camera is then left where it was.
        if (m_Viewed < 0)
        {
            Log.Info("[BattleMap](ViewMarch)no army is marching");
            return;
        }
        var (min, max, left) = RouteBox(m_Viewed);
        // Map positions are 2D, and their Y is the world's Z; the ground lies at height 0.
        var focus = new Vector3((min.X + max.X) / 2f, 0, (min.Y + max.Y) / 2f);
        // Tries 20, 22, 24.2 and so on, each a tenth farther, and stops at the first distance that
        // fits. If none does, the camera stays at the last one tried, about 384.
        for (float distance = 20f; distance <= 400f; distance *= 1.1f)
        {
            // Moving back along the view direction keeps the focus in the centre and the camera's
            // angle unchanged.
            camera.gameObject.position = focus - camera.forward * distance;
            // The four corners are enough: when they are all inside the view, so is everything
            // between them, including each remaining road point.
            if (InsideView(camera, new Vector3(min.X, 0, min.Y)) && InsideView(camera, new Vector3(max.X, 0, max.Y))
                && InsideView(camera, new Vector3(min.X, 0, max.Y)) && InsideView(camera, new Vector3(max.X, 0, min.Y)))
                break;
        }
        Log.InfoFormat("[BattleMap](ViewMarch)army:[{0}] route ahead:[{1:F0}] camera:({2:F1}, {3:F1}, {4:F1})", m_Viewed, left,
            camera.gameObject.position.X, camera.gameObject.position.Y, camera.gameObject.position.Z);
    }

    /// <summary>The box around an army's road still ahead, and its length.</summary>
    private (Vector2 min, Vector2 max, float ahead) RouteBox(int slot)
    {
        ref readonly var a = ref m_Armies[slot];
        var route = m_Armies.RouteOf(slot);
        // Starts from the army itself, as the part of the current leg already walked no longer
        // counts.
        Vector2 min = a.position, max = a.position, at = a.position;
        float ahead = 0;
        // Begins at the next node. An army at (2, 0) with (5, 0) and (5, 4) ahead gives a box from
        // (2, 0) to (5, 4) and a length of 3 + 4 = 7. After arrival no node is left, so the box is
        // a point and the length 0.
        for (int k = a.leg + 1; k < route.Length; k++)
        {
            var p = m_Roads.nodes[route[k]];
            (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            ahead += Vector2.Distance(at, p);
            at = p;
        }
        return (min, max, ahead);
    }

    // A margin keeps the ends clear of the window edges and the key help bar.
    private static bool InsideView(Camera camera, Vector3 p)
    {
        var v = camera.WorldToViewportPoint(p);
        // A point behind the camera can still project to coordinates that look valid, so its depth
        // is tested as well.
        return v.Z > 0 && v.X is > 0.15f and < 0.85f && v.Y is > 0.15f and < 0.85f;
    }

    private void PublishViewedEnds()
    {
        // Does nothing in a run without the view switch, before ViewMarch has picked an army, or
        // while there is no map camera.
        if (m_ViewCounters == null || m_Viewed < 0 || SceneCameras.map is not { } camera)
            return;
        ref readonly var a = ref m_Armies[m_Viewed];
        if (a.state != ArmyMarch.State.Marching)
        {
            // Arrived: there is no line to look for any more.
            m_Viewed = -1;
            // The -1 marks the other four counters as out of date; they keep their last values.
            m_ViewCounters[0].value = -1;
            return;
        }
        var route = m_Armies.RouteOf(m_Viewed);
        var start = camera.WorldToViewportPoint(new Vector3(a.position.X, 0, a.position.Y));
        // The last node of the route is the destination city, where the line ends.
        var endNode = m_Roads.nodes[route[^1]];
        var end = camera.WorldToViewportPoint(new Vector3(endNode.X, 0, endNode.Y));
        // Window pixels from the top left, as a screenshot reads them.
        m_ViewCounters[0].value = m_Viewed;
        m_ViewCounters[1].value = (long)MathF.Round(start.X * camera.pixelWidth);
        // Viewport Y grows upwards while window rows count downwards, hence 1 - Y: 0.75 in a
        // window 1080 high is row 270.
        m_ViewCounters[2].value = (long)MathF.Round((1 - start.Y) * camera.pixelHeight);
        m_ViewCounters[3].value = (long)MathF.Round(end.X * camera.pixelWidth);
        m_ViewCounters[4].value = (long)MathF.Round((1 - end.Y) * camera.pixelHeight);
    }

    /// <summary>Every unit and every plate leaves the map in one frame.</summary>
    private void Despawn()
    {
        // Armies, cities and resources stay, so their tokens are still drawn afterwards.
        m_Units.Clear();
        m_Plates.RemoveAll();
        // The index would point at a unit that is gone, and FillTokens would ask for its position.
        selectedUnit = -1;
        m_UnitsCounter.value = 0;
        Log.InfoFormat("[BattleMap](Despawn)every unit and plate removed, head-UIs:[{0}]", MeshHUDHeadUIManager.Instance.GetCount());
        UpdateHelp();
    }

    protected override void LateUpdate()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Finishes the work scheduled in Update. It must run before the token count is read and
        // before the next BeginTokens.
        m_Tokens.CompletJobAndSetMeshData();
        // The sum of both halves, without the time that passed between Update and LateUpdate.
        m_TokenStep.Record(m_TokenTicks + System.Diagnostics.Stopwatch.GetTimestamp() - start);
        m_Lines.LateUpdate();
        m_TokensCounter.value = m_Tokens.tokenCount;
        m_ArmiesCounter.value = m_Armies.marching;
    }

    private void OnFrameRendered(Camera[] cameras)
    {
        // Re-arms the next HUD step once the HUD camera has drawn this one.
        MeshHUDHeadUIManager.Instance.EndOfFrame(cameras);
    }

    /// <summary>
    /// Writes one token for each city, resource, unit and marching army into the buffer of the
    /// token mesh. The number written must match the count announced to BeginTokens, so the count
    /// and the loops have to be changed together.
    /// </summary>
    private void FillTokens()
    {
        // Taken from the same Step that set the states tested below, so it equals the number of
        // armies the loop will add.
        int armies = m_Armies.marching;
        int count = m_Data.cities.Length + m_Data.resources.Length + m_Units.count + armies;
        var t = m_Tokens.BeginTokens(count);
        int at = 0;
        foreach (var (_, node) in m_Data.cities)
        {
            var p = m_Roads.nodes[node];
            t[at++] = new TokenInstance { x = p.X, z = p.Y, halfSize = 3.2f, cell = m_CityCell, color = s_City };
        }
        foreach (var (kind, p) in m_Data.resources)
        {
            // Wood is the only kind tested by name; any other resource gets the ore cell and
            // colour.
            bool wood = kind == "wood";
            t[at++] = new TokenInstance { x = p.X, z = p.Y, halfSize = 2.2f, cell = wood ? m_WoodCell : m_OreCell, color = wood ? s_Wood : s_Ore };
        }
        int selected = selectedUnit;
        for (int i = 0; i < m_Units.count; i++)
        {
            // Skipped here and added at the end, so the selected unit is still counted exactly
            // once.
            if (i == selected)
                continue;
            var p = m_Units.PositionOf(i);
            t[at++] = new TokenInstance { x = p.X, z = p.Y, halfSize = 0.75f, cell = m_UnitCells[m_Units.KindOf(i)], color = s_Faction[m_Units.FactionOf(i)] };
        }
        for (int i = 0; i < m_Armies.slots; i++)
        {
            ref readonly var a = ref m_Armies[i];
            // Resting and arrived armies have no token.
            if (a.state == ArmyMarch.State.Marching)
                t[at++] = new TokenInstance { x = a.position.X, z = a.position.Y, halfSize = 1.8f, cell = m_ArmyCell, color = s_Faction[a.faction] };
        }
        // The selected unit last, larger and gold, so nothing covers it.
        if (selected >= 0)
        {
            var p = m_Units.PositionOf(selected);
            t[at++] = new TokenInstance { x = p.X, z = p.Y, halfSize = 1.3f, cell = m_UnitCells[m_Units.KindOf(selected)], color = s_Selected };
        }
    }

    private void HandleInput()
    {
        if (ScriptInput.GetKeyDown(KeyCode.T))
        {
            MeshHUDSetting.OnlyText = !MeshHUDSetting.OnlyText;
            // The plates are told only when ApplySetting reports true; the help text is refreshed
            // in either case.
            if (MeshHUDSetting.ApplySetting())
                m_Plates.OnOnlyTextChanged();
            Log.InfoFormat("[BattleMap](HandleInput)text only {0}", onlyText ? "on" : "off");
            UpdateHelp();
        }
        if (ScriptInput.GetKeyDown(KeyCode.O))
        {
            MeshHUDSetting.EnableOutLine = !MeshHUDSetting.EnableOutLine;
            if (MeshHUDSetting.ApplySetting())
                m_Plates.OnOutlineChanged();
            Log.InfoFormat("[BattleMap](HandleInput)outline {0}", outline ? "on" : "off");
            UpdateHelp();
        }
        // Switches between None and Increment; any other sort type also goes to None first. The
        // remaining values are copied from the current settings because SetSetting takes a
        // complete record.
        if (ScriptInput.GetKeyDown(KeyCode.Y))
        {
            // A whole record staged and applied at once; the sorter reads it on its next call.
            MeshHUDSetting.SetSetting(new MeshHUDSetting
            {
                onlyText = MeshHUDSetting.OnlyText,
                layer = MeshHUDSetting.Layer,
                beginSortingOrder = MeshHUDSetting.BeginSortingOrder,
                enableOutLine = MeshHUDSetting.EnableOutLine,
                sortInterval = MeshHUDSetting.SortInterval,
                outlineWidth = MeshHUDSetting.OutlineWidth,
                sortType = sortByDepth ? MeshHUDSortType.None : MeshHUDSortType.Increment,
            });
            Log.InfoFormat("[BattleMap](HandleInput)sort {0}", MeshHUDSetting.SortType);
            UpdateHelp();
        }
        if (ScriptInput.GetKeyDown(KeyCode.L))
        {
            // Strips and markers alike, at once rather than at the next rebuild.
            m_Lines.SetVisible(!m_Lines.visible);
            Log.InfoFormat("[BattleMap](HandleInput)lines {0}", m_Lines.visible ? "shown" : "hidden");
            UpdateHelp();
        }

        // Only remembers the press. Whether it was a click is decided on release, so dragging the
        // map does not change the selection.
        if (ScriptInput.GetMouseButtonDown(0) && ScriptInput.mousePresent)
        {
            m_Pressed = true;
            m_PressedAt = ScriptInput.mousePosition;
        }
        if (ScriptInput.GetMouseButtonUp(0) && m_Pressed)
        {
            m_Pressed = false;
            // Just the two end points are compared, so a pointer that wanders off and comes back
            // within 6 pixels still counts as a click.
            if (ScriptInput.mousePresent && Vector3.Distance(ScriptInput.mousePosition, m_PressedAt) <= k_ClickSlop)
                Select(ScriptInput.mousePosition, k_PickRadius);
        }
    }

    /// <summary>
    /// Turns a pointer position in pixels into a point on the ground and selects the unit nearest
    /// to it within radius, given in ground units.
    /// </summary>
    private void Select(Vector3 pointer, float radius)
    {
        var camera = SceneCameras.map;
        // The size check also protects the divisions below from a camera with no pixels.
        if (camera == null || camera.pixelWidth <= 0 || camera.pixelHeight <= 0)
            return;
        var viewport = new Vector2(pointer.X / camera.pixelWidth, pointer.Y / camera.pixelHeight);
        // A pointer that does not meet the ground, such as one on the sky, leaves the current
        // selection as it is.
        if (!CameraProjection.ViewportToGround(camera, viewport, out var ground))
            return;
        // The result replaces the old selection even when it is negative, which the tokens and the
        // help text treat as no unit selected.
        selectedUnit = m_Units.Nearest(new Vector2(ground.X, ground.Z), radius);
        // The march line follows in the next update; the plate's frame turns gold now.
        m_Plates.SetSelected(selectedUnit);
        Log.InfoFormat("[BattleMap](Select)ground:({0:F1}, {1:F1}) unit:[{2}]", ground.X, ground.Z, selectedUnit);
        UpdateHelp();
    }

    private void BuildTerrain(Texture2D texture, float size)
    {
        // The quad is centred on the origin, so a size of 200 reaches from -100 to 100 on X and Z.
        float h = size / 2f;
        var white = new Color32(255, 255, 255, 255);
        ReadOnlySpan<TokenVertex> verts =
        [
            new() { position = new(-h, 0, -h), color = white, uv = new(0, 0) },
            new() { position = new(-h, 0, h), color = white, uv = new(0, 1) },
            new() { position = new(h, 0, h), color = white, uv = new(1, 1) },
            new() { position = new(h, 0, -h), color = white, uv = new(1, 0) },
        ];
        // Two triangles share the edge from corner 1 to corner 3. Both run clockwise seen from
        // above; turning just one around would make it face the other way.
        ReadOnlySpan<ushort> indices = [0, 1, 3, 1, 2, 3];
        var mesh = new Mesh("Terrain");
        // The buffers are declared with their layout and size before data goes in; the 4 and the 6
        // must match the arrays above and the submesh.
        mesh.SetVertexBufferParams(4, TokenVertex.Layout);
        mesh.SetVertexBufferData(verts, 0, 0, 4);
        mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
        mesh.SetIndexBufferData(indices, 0, 0, 6);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        // Uses the layer of the token mesh, so a camera that draws the tokens also draws the
        // ground.
        var go = new GameObject("Terrain") { layer = LayerMask.NameToLayer(UnitTokenMesh.LayerName) };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material(Shader.Find(Shader.UnlitTexture)!) { mainTexture = texture };
        // Below everything else on the map.
        go.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = material;
            r.sortingOrder = TerrainSortingOrder;
        });
        // The terrain is an object of its own, not a part of this one, so OnDestroy needs these
        // references to remove it and its mesh.
        m_Terrain = go;
        m_TerrainMesh = mesh;
    }

    /// <summary>
    /// Builds a strip along the bottom of the canvas with a centred line of text, and returns the
    /// text so that UpdateHelp can change it.
    /// </summary>
    private static Text BuildKeyHelp(UINode canvas)
    {
        // The anchors span the full width at the lower edge, so a sizeDelta of 0 adds nothing to
        // the width and 26 is the height.
        var bar = new UINode(KeyHelpName) { anchorMin = Vector2.Zero, anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(0, 26), anchoredPosition = Vector2.Zero };
        bar.SetParent(canvas);
        var back = bar.AddComponent<Image>();
        back.color = new UIColor(0.05f, 0.06f, 0.09f, 0.72f);
        // Neither the bar nor its text is a raycast target, so they do not catch the pointer in
        // front of other UI.
        back.raycastTarget = false;
        // Stretched over the bar but 24 narrower, which keeps the text off the sides.
        var label = new UINode("Text") { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = new Vector2(-24, 0) };
        label.SetParent(bar);
        var text = label.AddComponent<Text>();
        text.font = Font.gameFont;
        text.fontSize = 14;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = new UIColor(0.92f, 0.93f, 0.96f, 1f);
        text.raycastTarget = false;
        return text;
    }

    private void UpdateHelp()
    {
        // Without a canvas there is no help bar, and callers need not check for that.
        if (m_Help == null)
            return;
        // Only when a switch changes, never per frame.
        m_Help.text = string.Format("drag/WASD pan · wheel zoom · click select{0} · T text only: {1} · O outline: {2} · Y sort: {3} · L lines: {4} · F1 stats",
            selectedUnit >= 0 ? $" (unit {selectedUnit})" : "", onlyText ? "on" : "off", outline ? "on" : "off", sortByDepth ? "depth" : "none", linesVisible ? "on" : "off");
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this also holds when Build did
        // not get that far. The ?. calls below cover the same case.
        Camera.onFrameRendered -= OnFrameRendered;
        m_Tokens?.Release();
        m_Lines?.Release();
        m_Plates?.Release();
        // Leaving the map: the lines are gone, so the manager's meshes and materials can go too.
        LineRenderManager.Instance.Destroy();
        if (m_Terrain != null)
            GameObject.Destroy(m_Terrain);
        if (m_TerrainMesh != null)
            GameObject.Destroy(m_TerrainMesh);
        // Cleared only if it still points here, so destroying an old map does not wipe out the
        // reference to a newer one.
        if (Instance == this)
            Instance = null;
    }
}
