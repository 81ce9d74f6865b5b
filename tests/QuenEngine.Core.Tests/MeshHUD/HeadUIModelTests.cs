/*
 * Drives the head-UI manager with random operations and checks what reaches the HUD mesh. Script
 * decodes four numbers into one operation, applies it to the manager and mirrors it in its list of
 * Live entries, whose Track keeps the drawing order of elements. After a frame, the short scripts
 * compare the quads read back from the meshes with those expected from the live entries, while the
 * long runs check quad, slot and batch bookkeeping instead. Both tests work on the process-wide
 * manager, so they call Start first, and Frame has to run before meshes or batches are read.
 */
using System.Numerics;
using CsCheck;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.UI.MeshHUD;
using Xunit;
using static QuenEngine.Core.Tests.MeshHUD.HeadUIFixture;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>
/// Random scripts against the whole head-UI runtime. After every frame what the HUD meshes would
/// draw must be what the live head-UIs show, and a long run must keep the quad store, the slots
/// and the batch places consistent.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class HeadUIModelTests
{
    private static readonly string?[] s_Icons = ["s0", "s1", "s2", "s7", "", null, "missing"];
    private static readonly string?[] s_Texts = ["a", "ab", "xyz12", "名字", "", null, "\n\\", "hp 100"];

    /// <summary>One live head-UI as the script sees it: where it put it, and which elements got quads in which order.</summary>
    private sealed class Live(MeshHUDHeadUIAdapter adapter, Vector3 pos)
    {
        public readonly MeshHUDHeadUIAdapter adapter = adapter;
        /// <summary>
        /// Follows the position the manager is expected to accept, not the last one assigned: Apply
        /// leaves it alone when a move changes only z.
        /// </summary>
        public Vector3 pos = pos;
        public readonly List<MeshHUDElement> order = new();
        public MeshHUDHeadUIInfo Info => adapter.HeadUIInfo!;

        public IEnumerable<MeshHUDElement> Elements =>
            Info.Node!.sprites.Concat<MeshHUDElement?>(Info.Node.labels).Where(e => e != null)!;

        /// <summary>Elements join the drawing order when they first get quads and leave it when they lose them all.</summary>
        public void Track()
        {
            // Runs before the additions, so an element that lost its quads in one operation and
            // regains them in a later one goes to the end: with order [A, B], emptying A gives
            // [B], and refilling it gives [B, A].
            order.RemoveAll(e => e.quadIndexList.size == 0);
            foreach (var e in Elements)
            {
                // Elements that gain quads in the same operation are appended sprites first, then
                // labels, as Elements yields them.
                if (e.quadIndexList.size > 0 && !order.Contains(e))
                    order.Add(e);
            }
        }
    }

    private sealed class Script
    {
        public readonly List<Live> live = new();
        public readonly List<MeshHUDHeadUIAdapter> removed = new();
        public int maxLive = 12;

        /// <summary>Applies one operation decoded from four numbers.</summary>
        public void Apply(int kind, int a, int b, int c)
        {
            // Stays null when nothing lives, which turns the operations that need a target into
            // no-ops.
            Live? target = live.Count > 0 ? live[a % live.Count] : null;
            // Few distinct positions make equal y values common, which exercises the identifier
            // tie-break; b = 7, c = 5 gives (30, 10, 1).
            var grid = new Vector3(b % 4 * 10, c % 4 * 10, b % 3);
            switch (kind)
            {
                case 0:
                case 1:
                    // At the limit a create operation does nothing. Two kinds create against one
                    // that removes a single head-UI, so scripts tend to build up a population.
                    if (live.Count < maxLive)
                    {
                        var hud = Manager.CreateHeadUI(a % 3 == 0 ? ThreeSprites : Plate, grid)!;
                        live.Add(new Live(hud, grid));
                    }
                    break;
                case 2:
                    if (target != null)
                    {
                        Manager.RemoveHeadUI(target.adapter);
                        live.Remove(target);
                        removed.Add(target.adapter);
                    }
                    break;
                case 3:
                    if (target != null)
                    {
                        target.adapter.Position = grid;
                        // The model follows only moves whose squared x/y distance exceeds 1e-5.
                        // Going from b = 1 to b = 5 with the same c changes z from 1 to 2 but
                        // leaves x at 10, so the expected anchor keeps its old z.
                        var d = new Vector2(grid.X - target.pos.X, grid.Y - target.pos.Y);
                        if (d.LengthSquared() > 1e-5f)
                            target.pos = grid;
                    }
                    break;
                case 4:
                    target?.adapter.GetSprite(b % 3)?.SpriteName = s_Icons[c % s_Icons.Length];
                    break;
                case 5:
                    target?.adapter.GetLabel(b % 2)?.Text = s_Texts[c % s_Texts.Length];
                    break;
                case 6:
                    if (target != null)
                        target.adapter.Show = c % 2 == 0;
                    break;
                case 7:
                    if (target != null)
                    {
                        MeshHUDComponentAdapter? part = b % 2 == 0 ? target.adapter.GetSprite(b % 3) : target.adapter.GetLabel(b % 2);
                        if (part != null)
                        {
                            // c = 6 shows the part and c = 9 hides it; c = 8 moves it to (-2, 3).
                            if (c % 3 == 0)
                                part.Show = c % 2 == 0;
                            else
                                part.LocalePosition = new Vector2(c % 7 - 3, c % 5);
                        }
                    }
                    break;
                case 8:
                    // Covers fractional widths and zero heights: c = 34 asks for 34.7 by 0.
                    target?.adapter.GetSprite(b % 3)?.Size = new Vector2(c % 40 + 0.7f, c % 17);
                    break;
                case 9:
                    // The settings change while head-UIs are alive, and the expected drawing
                    // ignores them, so both sort types must yield the same order.
                    MeshHUDSetting.SetSetting(new MeshHUDSetting
                    {
                        layer = 9,
                        onlyText = b % 4 == 0,
                        enableOutLine = c % 2 == 0,
                        sortType = c % 3 == 0 ? MeshHUDSortType.QuickSort : MeshHUDSortType.Increment,
                    });
                    break;
                case 10:
                    // What a script may still do with what it kept: nothing must come of it.
                    // The pool may have handed the object out again, to a live head-UI.
                    removed.RemoveAll(r => live.Any(l => ReferenceEquals(l.adapter, r)));
                    if (removed.Count > 0)
                    {
                        // These calls have no counterpart in the model, so a visible effect of a
                        // stale adapter shows up as a mismatch at the next check. An adapter that
                        // is live again must not get here, or the writes would change a live
                        // head-UI behind the model's back.
                        var stale = removed[a % removed.Count];
                        Manager.RemoveHeadUI(stale);
                        stale.Position = grid;
                        stale.GetSprite(0)?.SpriteName = "s0";
                    }
                    break;
                default:
                    Manager.Clear();
                    // Select is lazy and reads live while AddRange runs, so this has to come
                    // before live.Clear().
                    removed.AddRange(live.Select(l => l.adapter));
                    live.Clear();
                    break;
            }
            // Runs after each operation, not each frame: an element emptied by one operation and
            // refilled by the next would otherwise keep its old place in the order.
            foreach (var l in live)
                l.Track();
        }
    }

    /// <summary>
    /// One to forty operations per script, with kinds 0 to 11; 11 lands in the default case and
    /// clears everything.
    /// </summary>
    private static readonly Gen<(int, int, int, int)[]> s_Scripts =
        Gen.Select(Gen.Int[0, 11], Gen.Int[0, 1000], Gen.Int[0, 1000], Gen.Int[0, 1000]).Array[1, 40];

    /// <summary>Anchor and the four corners (LD, LU, RU, RD) of one drawn quad.</summary>
    private readonly record struct Drawn(Vector3 anchor, Vector2 ld, Vector2 lu, Vector2 ru, Vector2 rd, Vector2 uvLD, Vector2 uvRU)
    {
        public override string ToString() => $"{anchor} {ld}..{ru} uv {uvLD}..{uvRU}";
    }

    /// <summary>What the enabled HUD renderers draw, within their sub-mesh ranges, collapsed quads left out.</summary>
    private static List<Drawn> WhatTheMeshesDraw()
    {
        var drawn = new List<Drawn>();
        if (!Manager.HUDMeshFactory.HasMesh)
            return drawn;
        var hud = HudMesh;
        for (int m = 0; m < hud.MeshCount; m++)
        {
            var renderer = hud.RendererOf(m);
            var mesh = hud.MeshOf(m);
            if (renderer == null || !renderer.enabled || mesh == null || mesh.subMeshCount == 0)
                continue;
            var sub = mesh.GetSubMesh(0);
            var indices = mesh.GetIndexBufferData<ushort>();
            var v = mesh.GetVertexBufferData<VertexData>();
            // Six indices make one quad; the first of them is its LD vertex, and the other corners
            // are the next three vertices. The bound admits only whole groups: a range of 12
            // starting at 0 is read at 0 and 6.
            for (int i = sub.indexStart; i + 5 < sub.indexStart + sub.indexCount; i += 6)
            {
                int b0 = indices[i];
                // Collapsed quads carry this x in their vertices but stay inside the index range;
                // they are skipped here just as bInvalid quads are skipped on the expected side.
                if (v[b0].pos.X == -10000)
                    continue;
                drawn.Add(new Drawn(new Vector3(v[b0].pos.X, v[b0].pos.Y, v[b0].pos.Z), v[b0].uv1, v[b0 + 1].uv1, v[b0 + 2].uv1, v[b0 + 3].uv1, v[b0].uv, v[b0 + 2].uv));
            }
        }
        return drawn;
    }

    /// <summary>The live head-UIs alone: larger y first, then the larger identifier; their shown quads element by element.</summary>
    private static List<Drawn> WhatTheLiveHeadUIsShow(Script script)
    {
        var quads = Manager.HUDQuadFactory.quadInfos;
        var expected = new List<Drawn>();
        // Head-UIs with y 10 and id 4, y 10 and id 9, and y 30 and id 2 come out as ids 2, 9, 4.
        foreach (var l in script.live.OrderByDescending(l => l.pos.Y).ThenByDescending(l => l.adapter.HUDId))
        {
            foreach (var e in l.order)
            {
                for (int i = 0; i < e.quadIndexList.size; i++)
                {
                    ref var q = ref quads[e.quadIndexList[i]];
                    if (q.bInvalid)
                        continue;
                    // Anchor and order come from the script, but corners and uvs are read from the
                    // quad store. The comparison therefore checks the mesh against the store, not
                    // the values that sprites and labels wrote into it.
                    expected.Add(new Drawn(l.pos, q.vecLD + q.offset, q.vecLU + q.offset, q.vecRU + q.offset, q.vecRD + q.offset, q.uvLD, q.uvRU));
                }
            }
        }
        return expected;
    }

    /// <summary>
    /// A frame and a full comparison follow each operation, so a failure names the step that broke
    /// the drawing. One thread is required because the samples share the manager.
    /// </summary>
    [Fact]
    public void After_every_frame_the_meshes_draw_exactly_the_live_head_UIs_in_depth_order()
    {
        s_Scripts.Sample(ops =>
        {
            Start();
            var script = new Script();
            for (int step = 0; step < ops.Length; step++)
            {
                var (kind, a, b, c) = ops[step];
                script.Apply(kind, a, b, c);
                Frame();
                var expected = WhatTheLiveHeadUIsShow(script);
                var drawn = WhatTheMeshesDraw();
                // Record equality compares the floats exactly and SequenceEqual goes position by
                // position, so a wrong order fails as well as a wrong value.
                Assert.True(expected.SequenceEqual(drawn),
                    $"after step {step} ({kind}, {a}, {b}, {c}): expected [{string.Join("; ", expected)}] drawn [{string.Join("; ", drawn)}]");
            }
        }, iter: 1000, threads: 1);
    }

    /// <summary>
    /// Fixed seeds make a failing run repeatable. Only the bookkeeping is checked here; the drawn
    /// vertices are not read.
    /// </summary>
    [Theory]
    [InlineData(1, 250_000)]
    [InlineData(2, 250_000)]
    [InlineData(3, 250_000)]
    [InlineData(4, 250_000)]
    public void A_million_random_operations_keep_quads_slots_and_batch_places_consistent(int seed, int operations)
    {
        Start();
        var random = new Random(seed);
        var script = new Script { maxLive = 48 };
        for (int op = 0; op < operations; op++)
        {
            // Clearing everything is rare, so that many head-UIs live at once.
            int kind = random.Next(100) == 0 ? 11 : random.Next(11);
            script.Apply(kind, random.Next(1000), random.Next(1000), random.Next(1000));
            // Frames come after operations 7, 15, 23 and so on, so eight operations pile up before
            // each of them.
            if (op % 8 == 7)
            {
                Frame();
                CheckInvariants(script);
            }
        }
        // Covers leftover operations when the count is not a multiple of eight. With 250,000 the
        // loop already ended on a frame, so this one checks a frame with no changes before it.
        Frame();
        CheckInvariants(script);
    }

    /// <summary>
    /// Must follow Frame(), since the lists in the batcher and the mesh are compared with the
    /// script's current state. The sets collect quads and slots across the live head-UIs, so a
    /// second owner fails at the Add.
    /// </summary>
    private static void CheckInvariants(Script script)
    {
        var store = Manager.HUDQuadFactory;
        var batcher = Manager.Batcher;
        var owned = new HashSet<int>();
        var slots = new HashSet<int>();
        var free = new HashSet<int>();
        for (int i = 0; i < batcher.FreePosIndices.size; i++)
            Assert.True(free.Add(batcher.FreePosIndices[i]), "a slot is free twice");
        Assert.Equal(script.live.Count, Manager.GetCount());
        Assert.Equal(script.live.Count, batcher.HeadUIInfos.size);
        // A slot is either held or free, so none may leak: 3 live head-UIs and 2 free slots need
        // an array of 5. The checks below add that held slots are distinct and not free.
        Assert.Equal(batcher.titlePosArray.size, script.live.Count + free.Count);

        foreach (var l in script.live)
        {
            var info = l.Info;
            Assert.Same(info, batcher.HeadUIInfos[info.bathcIndex]);
            Assert.True(slots.Add(info.posIndex) && !free.Contains(info.posIndex), "slot shared or free");
            Assert.Equal(l.pos, batcher.titlePosArray[info.posIndex].pos);
            var listed = new List<int>();
            foreach (var e in l.order)
            {
                for (int i = 0; i < e.quadIndexList.size; i++)
                {
                    int q = e.quadIndexList[i];
                    Assert.InRange(q, 0, store.QuadValidLength - 1);
                    Assert.True(owned.Add(q), $"quad {q} owned twice");
                    // The quad reaches its anchor through this slot index, so a stale value would
                    // tie it to another head-UI's position.
                    Assert.Equal(info.posIndex, store.quadInfos[q].posIndex);
                    listed.Add(q);
                }
            }
            // The head-UI's own list must be its elements' quads joined in drawing order; the
            // slice limits the comparison to the first size entries.
            Assert.Equal(listed, info.spriteQuadIdxList.ToArray()[..info.spriteQuadIdxList.size]);
        }
        // Quads of elements without a drawing place (never shown) are owned too.
        foreach (var l in script.live)
            foreach (var e in l.Elements.Where(e => !l.order.Contains(e)))
                Assert.Equal(0, e.quadIndexList.size);

        if (script.live.Count > 0)
        {
            // The mesh list must be the head-UI lists joined in batch order: [4, 5] followed by
            // [0] gives [4, 5, 0].
            var meshList = HudMesh.QuadIndexs.ToArray()[..HudMesh.QuadNum];
            var expected = Enumerable.Range(0, batcher.HeadUIInfos.size)
                .SelectMany(i => batcher.HeadUIInfos[i].spriteQuadIdxList.ToArray()[..batcher.HeadUIInfos[i].spriteQuadIdxList.size]);
            Assert.Equal(expected, meshList);
        }
        else if (Manager.HUDMeshFactory.HasMesh)
        {
            // With nothing alive the mesh may not exist, hence the HasMesh guard; if it does, it
            // must have let go of its quads.
            Assert.Equal(0, HudMesh.QuadNum);
        }
    }
}
