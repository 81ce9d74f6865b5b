/*
 * Checks that sort order, array places, position slots and mesh contents stay in step while head
 * UIs are moved, removed and cleared. The sorter tests give bare instances a batcher of their own;
 * the others create head UIs through the manager and mostly let Frame run a whole step. Two
 * indices must be kept apart: bathcIndex is the place in the batcher's array and changes with
 * sorting and closing of gaps, while posIndex names the slot in titlePosArray that holds the
 * position. The adapter tests write through the adapters and read back the elements and quads
 * underneath.
 */
using System.Numerics;
using QuenEngine.Core.Collection.AOT;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;
using Xunit;
using static QuenEngine.Core.Tests.MeshHUD.HeadUIFixture;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>The depth sorter's hooks, the batcher's instance array and step, and the adapters over real head-UIs.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDHeadUIRuntimeTests
{
    private static MeshHUDHeadUIBatcher Batcher => Manager.Batcher;

    /// <summary>
    /// The y coordinate doubles as the sort key here, larger first, so callers choose the drawing
    /// order through y.
    /// </summary>
    private static MeshHUDHeadUIAdapter Create(float x, float y, int template = Plate) => Manager.CreateHeadUI(template, new Vector3(x, y, 0))!;

    /// <summary>
    /// Copies only the first QuadNum entries, the ones in use, so a list kept from one frame can be
    /// compared with that of a later one.
    /// </summary>
    private static int[] MeshQuads() => HudMesh.QuadIndexs.ToArray()[..HudMesh.QuadNum];

    // ---- depth sorter ----

    [Fact]
    public void Triple_exchanges_keep_batch_places_exact_and_ask_for_a_rebuild()
    {
        Start();
        var batcher = new MeshHUDHeadUIBatcher();
        var sorter = new MeshHUDHeadUIInfoSorter(batcher);
        var array = new DynamicArray<MeshHUDHeadUIInfo>();
        // Keys 1, 3, 2 form one triple that is out of order. Sorted by falling key it must become
        // b, c, a.
        var (a, b, c) = (new MeshHUDHeadUIInfo { distToCamera = 1 }, new MeshHUDHeadUIInfo { distToCamera = 3 }, new MeshHUDHeadUIInfo { distToCamera = 2 });
        foreach (var t in new[] { a, b, c })
        {
            // The place is taken from the size before Add, which is the index the entry is about
            // to receive. The sorter's exchanges rely on it matching.
            t.bathcIndex = array.size;
            array.Add(t);
        }
        // Twenty fillers bring the array to 23 entries. Their keys fall from -1 to -20, so they
        // are in order already and only the first triple needs an exchange.
        for (int i = 0; i < 20; i++)
        {
            var filler = new MeshHUDHeadUIInfo { distToCamera = -1 - i, bathcIndex = array.size };
            filler.Init(100 + i, Plate, false, 0, 0);
            array.Add(filler);
        }
        sorter.SetSortArray(array);
        // Past the window size, the first incremental call is a triple pass starting at 0.
        MeshHUDSetting.Reset(new MeshHUDSetting { sortType = MeshHUDSortType.Increment });
        sorter.Sort();

        Assert.Equal([b, c, a], new[] { array[0], array[1], array[2] });
        Assert.Equal((2, 0, 1), (a.bathcIndex, b.bathcIndex, c.bathcIndex));
        // Checks the fillers too, since a place that no longer matches its index would make a
        // later erase hit the wrong entry.
        Assert.All(Enumerable.Range(0, array.size), i => Assert.Equal(i, array[i].bathcIndex));
        Assert.True(batcher.RebuildMesh);

        // A pass that exchanges nothing leaves the flag alone.
        var quiet = new MeshHUDHeadUIBatcher();
        var quietSorter = new MeshHUDHeadUIInfoSorter(quiet);
        quietSorter.SetSortArray(array);
        quietSorter.Sort();
        Assert.False(quiet.RebuildMesh);
    }

    [Fact]
    public void A_full_sort_asks_for_a_rebuild_only_when_the_order_changed()
    {
        Start();
        MeshHUDSetting.Reset(new MeshHUDSetting { sortType = MeshHUDSortType.QuickSort });
        var array = new DynamicArray<MeshHUDHeadUIInfo>();
        // Keys 10 down to 6 are already in order, so the first full sort must leave the flag down.
        for (int i = 0; i < 5; i++)
            array.Add(new MeshHUDHeadUIInfo { distToCamera = 10 - i, bathcIndex = i });
        var batcher = new MeshHUDHeadUIBatcher();
        var sorter = new MeshHUDHeadUIInfoSorter(batcher);
        sorter.SetSortArray(array);
        sorter.Sort();
        Assert.False(batcher.RebuildMesh);

        // Raises the last key from 6 to 20, which sends that entry from place 4 to the front and
        // moves the others back by one.
        array[4].distToCamera = 20;
        sorter.Sort();
        Assert.True(batcher.RebuildMesh);
        Assert.Equal(20, array[0].distToCamera);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(i, array[i].bathcIndex));
    }

    // ---- batcher ----

    [Fact]
    public void Erase_leaves_a_hole_that_the_step_closes_keeping_order_places_and_the_freed_slot()
    {
        Start();
        var huds = new[] { Create(0, 30), Create(0, 20), Create(0, 10) };
        var infos = huds.Select(h => h.HeadUIInfo!).ToArray();
        // Without earlier removals, place and slot are handed out in step; the removal below makes
        // them drift apart.
        Assert.Equal([(0, 0), (1, 1), (2, 2)], infos.Select(t => (t.bathcIndex, t.posIndex)));

        Manager.RemoveHeadUI(huds[1]);
        // Removal only empties the entry. The size stays 3, so the places of the other head UIs
        // remain valid until the step closes the gap.
        Assert.Null(Batcher.HeadUIInfos[1]);
        Assert.Equal(3, Batcher.HeadUIInfos.size);
        Frame();
        Assert.Equal(2, Batcher.HeadUIInfos.size);
        Assert.Equal((infos[0], infos[2]), (Batcher.HeadUIInfos[0], Batcher.HeadUIInfos[1]));
        // The third head UI moves from place 2 to place 1. The slot of the removed one, slot 1,
        // becomes free.
        Assert.Equal((0, 1), (infos[0].bathcIndex, infos[2].bathcIndex));
        Assert.Equal(1, Batcher.FreePosCount);

        var next = Create(0, 5).HeadUIInfo!;
        // Place and slot now differ: the newcomer is appended at place 2 but reuses the freed slot
        // 1.
        Assert.Equal((2, 1), (next.bathcIndex, next.posIndex));
    }

    [Fact]
    public void A_move_alone_refills_the_vertices_without_rebuilding_the_quad_list()
    {
        Start();
        var a = Create(0, 100);
        var b = Create(0, 50);
        a.GetSprite(0)!.SpriteName = "s0";
        b.GetSprite(0)!.SpriteName = "s0";
        Frame();
        var list = MeshQuads();
        var mesh = HudMesh.MeshOf(0)!;
        // The mesh version shows whether vertices were uploaded, which the quad list alone cannot
        // tell.
        int version = mesh.version;

        // Still above b: the order stands.
        a.Position = new Vector3(7, 90, 0);
        // Lowering a from 100 to 90 keeps it above b at 50, so only the move flag is needed to get
        // the new position into the vertices.
        Assert.True(Batcher.titleMove);
        Frame();
        Assert.Equal(list, MeshQuads());
        Assert.False(Batcher.RebuildMesh);
        Assert.True(mesh.version > version);
        Assert.Equal(new Vector4(7, 90, 0, 1), mesh.GetVertexBufferData<VertexData>()[0].pos);

        // A frame without changes uploads nothing.
        version = mesh.version;
        Frame();
        Assert.Equal(version, mesh.version);
    }

    [Fact]
    public void Removed_head_UIs_leave_the_mesh_at_the_next_step_and_the_last_one_hides_it()
    {
        Start();
        var a = Create(0, 100);
        var b = Create(0, 50);
        a.GetLabel(0)!.Text = "aa";
        b.GetSprite(0)!.SpriteName = "s0";
        Frame();
        Assert.Equal(3, HudMesh.QuadNum);

        Manager.RemoveHeadUI(a);
        Frame();
        // Two glyphs and one icon made 3 quads; without the label's owner only b's icon is left.
        Assert.Equal(b.HeadUIInfo!.spriteQuadIdxList[0], Assert.Single(MeshQuads()));
        // Six indices draw one quad of four vertices, so a result of 4 means that the submesh has
        // shrunk to a single quad.
        Assert.Equal(4, HudMesh.MeshOf(0)!.GetSubMesh(0).indexCount / 6 * 4);

        Manager.RemoveHeadUI(b);
        Frame();
        Assert.Equal(0, HudMesh.QuadNum);
        // With no quads left the renderer is switched off, so the old contents of the mesh are not
        // drawn.
        Assert.False(HudMesh.RendererOf(0)!.enabled);
    }

    [Fact]
    public void After_clear_the_next_push_takes_place_0_and_slot_0()
    {
        Start();
        Create(0, 1);
        Create(0, 2);
        // Clears the batcher directly, not through the manager. The two head UIs held places and
        // slots 0 and 1, so anything carried over would give the newcomer other numbers.
        Batcher.Clear();
        var fresh = new MeshHUDHeadUIInfo();
        fresh.Init(1, Plate, false, 0, 0);
        Batcher.PushTitle(fresh);
        Assert.Equal((0, 0, 1), (fresh.bathcIndex, fresh.posIndex, Batcher.HeadUIInfos.size));
        Assert.True(Batcher.NeedSort);
    }

    // ---- adapters ----

    /// <summary>Lets the test see the component lists.</summary>
    private sealed class OpenAdapter : MeshHUDHeadUIAdapter
    {
        public List<MeshHUDSpriteAdapter?>? Sprites => m_Sprites;
        public List<MeshHUDLabelAdapter?>? Labels => m_Labels;
    }

    [Fact]
    public void Component_adapters_are_made_on_first_request_per_index_and_are_the_same_object_afterwards()
    {
        Start();
        var hud = Create(0, 0, ThreeSprites);
        var open = new OpenAdapter();
        // Shares the identifier and the record of an existing head UI, so requests through it
        // reach real elements.
        open.Init(hud.HUDId, hud.HeadUIInfo!);

        // Asking for index 2 first pads the list with nulls, so that list position and sprite
        // index stay equal. Index 0 later fills its gap without moving the third adapter.
        var third = open.GetSprite(2)!;
        Assert.Equal((2, hud.HUDId), (third.Idx, third.HUDId));
        Assert.Equal([null, null, third], open.Sprites!);
        var first = open.GetSprite(0)!;
        Assert.Same(first, open.Sprites![0]);
        Assert.Same(third, open.GetSprite(2));

        using var cap = LogCapture.Start();
        // An index outside the template returns null and logs nothing at all, so callers can use
        // it as a test for existence. The template has three sprites and one label.
        Assert.Null(open.GetSprite(3));
        Assert.Null(open.GetSprite(-1));
        Assert.Null(open.GetLabel(1));
        Assert.Empty(cap.Lines);
        Assert.Same(open.GetLabel(0), open.GetLabel(0));

        // Component adapters handed out earlier are reset too, so a reference still held by a
        // caller reads 0 and no longer points to a head UI.
        open.Reset();
        Assert.Equal((0, 0, 0), (open.HUDId, open.Sprites!.Count, open.Labels!.Count));
        Assert.Equal((0, 0), (third.HUDId, third.Idx));
    }

    [Fact]
    public void Component_adapters_set_icons_sizes_texts_and_local_positions()
    {
        Start();
        var hud = Create(0, 0);
        var icon = hud.GetSprite(0)!;
        Assert.Null(icon.SpriteName);
        icon.SpriteName = "s4";
        Assert.Equal("s4", icon.SpriteName);
        int quad = hud.HeadUIInfo!.GetSprite(0)!.quadIndexList[0];
        Assert.Equal(4, HudFixture.Quad(quad).spriteID);

        // Sizes are cut to whole units, not rounded: 31.9 becomes 31 and 20.2 becomes 20, in the
        // getter and in the quad alike.
        icon.Size = new Vector2(31.9f, 20.2f);
        Assert.Equal(new Vector2(31, 20), icon.Size);
        Assert.Equal(new Vector2(31, 20), HudFixture.Quad(quad).vecRU);

        var label = hud.GetLabel(1)!;
        label.Text = "12";
        Assert.Equal("12", label.Text);
        var element = hud.HeadUIInfo!.GetLabel(1)!;
        // Turned into an array before the move; a lazy query would read the offsets afterwards and
        // compare them with themselves.
        var before = element.quadIndexList.ToArray()[..2].Select(q => HudFixture.Quad(q).offset).ToArray();
        var origin = label.LocalePosition;
        // Moving the label shifts each glyph by the same amount, (10, 5), so the spacing between
        // them is kept.
        label.LocalePosition = origin + new Vector2(10, 5);
        Assert.Equal(origin + new Vector2(10, 5), label.LocalePosition);
        Assert.Equal(before.Select(o => o + new Vector2(10, 5)), element.quadIndexList.ToArray()[..2].Select(q => HudFixture.Quad(q).offset));

        label.Show = false;
        Assert.All(element.quadIndexList.ToArray()[..2], q => Assert.True(HudFixture.Quad(q).bInvalid));
        Assert.False(label.Show);
    }

    [Fact]
    public void Adapters_of_a_removed_head_UI_do_nothing_and_read_defaults()
    {
        Start();
        var hud = Create(3, 4);
        var icon = hud.GetSprite(0)!;
        var name = hud.GetLabel(0)!;
        icon.SpriteName = "s2";
        name.Text = "x";
        Manager.RemoveHeadUI(hud);
        // Entries below the valid length minus the free ones are the quads in use. Comparing this
        // number at the end shows that no write through a stale adapter took a quad.
        int quadsInUse = Manager.HUDQuadFactory.QuadValidLength - Manager.HUDQuadFactory.FreeQuadCount;

        using var cap = LogCapture.Start();
        // Every setter is tried on adapters obtained before the removal. They stay callable, but
        // have lost the link to their head UI.
        icon.SpriteName = "s3";
        icon.Size = new Vector2(5, 5);
        icon.LocalePosition = new Vector2(1, 1);
        icon.Show = false;
        name.Text = "y";
        hud.Position = new Vector3(9, 9, 9);
        hud.Show = false;
        Assert.Equal((0, 0, 0), (hud.HUDId, icon.HUDId, name.HUDId));
        Assert.Equal((null, null), (icon.SpriteName, name.Text));
        Assert.Equal((default(Vector2), default(Vector2), default(Vector3)), (icon.Size, name.LocalePosition, hud.Position));
        Assert.Null(hud.GetSprite(0));
        Assert.Null(hud.GetLabel(0));
        Assert.Empty(cap.Errors);
        Assert.Equal(quadsInUse, Manager.HUDQuadFactory.QuadValidLength - Manager.HUDQuadFactory.FreeQuadCount);
        Assert.Equal(0, Manager.GetCount());
    }
}
