/*
 * Checks how an element manages its quads in the shared store: requesting, offsetting, sizing,
 * hiding, visiting and giving them back through the object pool. TestElement exposes the request
 * call and counts dirty marks, so the tests can tell a change from a no-op. The tests that touch
 * quads begin with HudFixture.Start, which empties the store, and literal quad indices such as 0
 * and 1 rely on that.
 */
using System.Numerics;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDElementTests
{
    /// <summary>An element as sprites and labels use it: it fills the quads it requests and counts dirty marks.</summary>
    private sealed class TestElement : MeshHUDElement
    {
        public int dirtyMarks;

        public int Request(int count) => RequestQuads(count);

        /// <summary>
        /// Only counts, so a test sees exactly when the base class reports a change.
        /// </summary>
        public override void SetMeshDirty() => dirtyMarks++;
    }

    private static MeshHUDQuadFactory Store => MeshHUDHeadUIManager.Instance.HUDQuadFactory;

    [Fact]
    public void RequestQuads_grows_and_shrinks_at_the_end_of_the_list()
    {
        HudFixture.Start();
        var e = new TestElement();
        // Growing on an empty store takes quads 0, 1, 2 and returns 2. A request that only shrinks
        // returns -1 and frees from the end, so the element keeps quad 0.
        Assert.Equal(2, e.Request(3));
        Assert.Equal([0, 1, 2], e.quadIndexList.ToArray()[..3]);
        Assert.Equal(-1, e.Request(1));
        Assert.Equal((1, 0), (e.quadIndexList.size, e.quadIndexList[0]));
        // Third freed first lowers the mark to 2, then index 1 lowers it to 1.
        Assert.Equal((1, 0), (Store.QuadValidLength, Store.FreeQuadCount));
        Assert.Equal(-1, e.Request(0));
        Assert.Equal(0, Store.QuadValidLength);
    }

    [Fact]
    public void Offsets_move_quads_together_or_collapse_them_onto_the_element_offset()
    {
        HudFixture.Start();
        var e = new TestElement();
        e.Request(2);
        HudFixture.Quad(e.quadIndexList[0]).offset = new Vector2(3, 0);
        HudFixture.Quad(e.quadIndexList[1]).offset = new Vector2(9, 0);

        // The arguments are the new element offset, not an increment: the quads shift by its
        // difference from the stored one. From (0, 0) to (10, 5), x values 3 and 9 become 13 and
        // 19; the same call again differs by nothing, returns false and marks nothing dirty.
        Assert.True(e.SetQuadsOffsetDelta(10, 5));
        Assert.Equal((new Vector2(13, 5), new Vector2(19, 5)), (HudFixture.Quad(0).offset, HudFixture.Quad(1).offset));
        Assert.False(e.SetQuadsOffsetDelta(10, 5));
        Assert.Equal(new Vector2(13, 5), HudFixture.Quad(0).offset);
        Assert.Equal(1, e.dirtyMarks);

        // Writes the offset itself into the quads, so their spacing of 6 is lost.
        Assert.True(e.SetQuadsOffset(4, 4));
        Assert.Equal((new Vector2(4, 4), new Vector2(4, 4)), (HudFixture.Quad(0).offset, HudFixture.Quad(1).offset));
        Assert.Equal((4f, 4f, 2), (e.OffsetX, e.OffsetY, e.dirtyMarks));
    }

    [Fact]
    public void Without_quads_offsets_are_stored_for_the_next_fill_and_sizing_does_nothing()
    {
        HudFixture.Start();
        var e = new TestElement();
        Assert.False(e.SetQuadsOffset(2, 3));
        Assert.Equal((2f, 3f), (e.OffsetX, e.OffsetY));
        // Replaces the stored (2, 3) with (5, 6) and does not add up to (7, 9).
        Assert.False(e.SetQuadsOffsetDelta(5, 6));
        Assert.Equal((5f, 6f), (e.OffsetX, e.OffsetY));
        Assert.False(e.SetQuadsSize(0, 0, 10, 10));
        Assert.Equal(0, e.dirtyMarks);
    }

    [Fact]
    public void Sizing_showing_and_hiding_touch_every_quad_without_freeing_any()
    {
        HudFixture.Start();
        var e = new TestElement();
        e.Request(3);
        // The last two arguments are the RU corner, not a width and height: LD (1, 2) goes with RU
        // (30, 40).
        Assert.True(e.SetQuadsSize(1, 2, 30, 40));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal((new Vector2(1, 2), new Vector2(30, 40)), (HudFixture.Quad(i).vecLD, HudFixture.Quad(i).vecRU)));

        e.SetQuadsShow(false);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(HudFixture.Quad(i).bInvalid));
        Assert.Equal(3, Store.QuadValidLength);
        e.SetQuadsShow(true);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(HudFixture.Quad(i).bInvalid));
        // Hiding leaves the corners intact, so showing again needs no refill. The three dirty
        // marks are one each for sizing, hiding and showing.
        Assert.Equal(new Vector2(30, 40), HudFixture.Quad(2).vecRU);
        Assert.Equal(3, e.dirtyMarks);
    }

    [Fact]
    public void ForeachQuads_visits_each_quad_by_reference_in_list_order()
    {
        HudFixture.Start();
        var e = new TestElement();
        // Takes quad 0 for nobody, so that store index and list position differ: the element gets
        // quads 1 and 2 at positions 0 and 1.
        Store.GetOneFreeQuad();
        e.Request(2);
        var seen = new List<(int, int)>();
        e.ForeachQuads((ref MeshHUDQuadInfo q, int index, int elementIdx) =>
        {
            seen.Add((index, elementIdx));
            q.spriteID = (short)(10 + elementIdx);
        });
        Assert.Equal([(1, 0), (2, 1)], seen);
        Assert.Equal((11, 10), (HudFixture.Quad(2).spriteID, HudFixture.Quad(1).spriteID));
    }

    [Fact]
    public void Returning_an_element_to_its_pool_clears_offsets_and_frees_its_quads()
    {
        HudFixture.Start();
        var e = ObjectIPool<TestElement>.Get();
        e.Request(2);
        e.SetQuadsOffset(7, 8);
        ObjectIPool<TestElement>.Release(e);
        // Reading the released object is meaningful only because nothing has taken it from the
        // pool in between.
        Assert.Equal((0f, 0f, 0), (e.OffsetX, e.OffsetY, e.quadIndexList.size));
        Assert.Equal(0, Store.QuadValidLength);
    }

    [Fact]
    public void The_colour_constants_are_white_and_the_no_colour_marker()
    {
        Assert.Equal(new Platform.UI.Color(1, 1, 1, 1), MeshHUDElement.k_DefaultColor);
        // Negative channels lie outside the 0 to 1 range, so no ordinary colour equals the marker.
        Assert.Equal(new Platform.UI.Color(-1, -1, -1, 0), MeshHUDElement.k_DefautParamColor);
    }
}
