/*
 * Checks the quad record and the store that hands out record indices. The record tests fill a quad
 * with colours, edges, a glyph or a sprite and compare its four corners; filling from a sprite
 * needs HudFixture.Start, since it looks the id up in the atlas. The store tests each build their
 * own MeshHUDQuadFactory, so the manager's store is not touched. They follow an index from being
 * taken, through deletion to reuse, and watch the high-water mark, the free list and the array
 * length.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDQuadTests
{
    [Theory]
    [InlineData(0.5f / 255f, 0)]      // 0.5 rounds to the even 0
    [InlineData(1.5f / 255f, 2)]      // 1.5 rounds to the even 2
    [InlineData(2.5f / 255f, 2)]
    [InlineData(0.5f, 128)]           // 127.5 to 128
    [InlineData(-3f, 0)]
    [InlineData(7f, 255)]
    [InlineData(0.2f, 51)]
    public void Colours_become_bytes_clamped_and_rounded_to_even(float channel, byte expected)
    {
        var quad = new MeshHUDQuadInfo();
        var c = new Color(channel, channel, channel, channel);
        var white = Color.white;
        // One corner gets the tested channel and the others white, so a value leaking into another
        // corner shows up. The colours go by ref and therefore need locals.
        quad.SetColor(ref c, ref white, ref white, ref white);
        Assert.Equal(new Color32(expected, expected, expected, expected), quad.colorLD);
        Assert.Equal(new Color32(255, 255, 255, 255), quad.colorRU);
    }

    [Fact]
    public void SetColor_stores_each_argument_at_its_own_corner()
    {
        var quad = new MeshHUDQuadInfo();
        Color ld = new(0, 0, 0, 1), lu = new(1, 0, 0, 1), rd = new(0, 1, 0, 1), ru = new(0, 0, 1, 1);
        // The argument order is LD, LU, RD, RU, while vertices go LD, LU, RU, RD. Four different
        // colours make a swap of the last two visible.
        quad.SetColor(ref ld, ref lu, ref rd, ref ru);
        Assert.Equal([ld.ToColor32(), lu.ToColor32(), rd.ToColor32(), ru.ToColor32()], new[] { quad.colorLD, quad.colorLU, quad.colorRD, quad.colorRU });
    }

    [Fact]
    public void SetSize_and_SlicedFill_take_right_and_top_edges_not_extents()
    {
        var quad = new MeshHUDQuadInfo();
        quad.SetSize(0, 0, 40, 20);
        Assert.Equal([new(0, 0), new(0, 20), new(40, 20), new(40, 0)], new[] { quad.vecLD, quad.vecLU, quad.vecRU, quad.vecRD });

        // After the id come right 30, top 12, left 4 and bottom 2, then the uv edges left 0.1, top
        // 0.9, right 0.6 and bottom 0.3. Hence LD is (4, 2) with uv (0.1, 0.3).
        quad.SlicedFill(5, 30, 12, 4, 2, 0.1f, 0.9f, 0.6f, 0.3f);
        Assert.Equal(5, quad.spriteID);
        Assert.Equal([new(4, 2), new(4, 12), new(30, 12), new(30, 2)], new[] { quad.vecLD, quad.vecLU, quad.vecRU, quad.vecRD });
        Assert.Equal([new(0.1f, 0.3f), new(0.1f, 0.9f), new(0.6f, 0.9f), new(0.6f, 0.3f)], new[] { quad.uvLD, quad.uvLU, quad.uvRU, quad.uvRD });
    }

    [Theory]
    [InlineData(128, 128, 0.5f, 0.25f, 0.25f, 0.5f)]
    [InlineData(0, 128, 64, 32, 32, 64)]
    [InlineData(128, 0, 64, 32, 32, 64)]
    public void ConvertToTexCoords_normalises_unless_the_texture_has_no_size(int w, int h, float x, float y, float rw, float rh)
    {
        // With 128 x 128 the pixels are divided by the size: 64 / 128 = 0.5 and 32 / 128 = 0.25.
        // If either side is 0 the pixel rect comes back unchanged, which avoids dividing by zero.
        Assert.Equal(new Rect(x, y, rw, rh), MeshHUDQuadInfo.ConvertToTexCoords(new Rect(64, 32, 32, 64), w, h));
    }

    [Fact]
    public void FillChar_scales_the_glyph_box_and_keeps_id_and_colour_to_the_label()
    {
        // Id and colour are set beforehand to show that FillChar leaves them alone; the caller has
        // to set them.
        var quad = new MeshHUDQuadInfo { spriteID = 16, colorLD = new Color32(1, 2, 3, 4) };
        var glyph = new CharacterInfo
        {
            size = 24, minX = 1, minY = -2, maxX = 9, maxY = 12,
            uvBottomLeft = new(0.1f, 0.2f), uvBottomRight = new(0.3f, 0.2f), uvTopRight = new(0.3f, 0.4f), uvTopLeft = new(0.1f, 0.4f),
        };
        // The scale acts on the box and not on the stored size: 1, -2, 9, 12 become 0.5, -1, 4.5,
        // 6, while charSize stays 24.
        quad.FillChar('g', glyph, 0.5f);
        Assert.Equal(('g', 24, (short)16, new Color32(1, 2, 3, 4)), (quad.ch, quad.charSize, quad.spriteID, quad.colorLD));
        Assert.Equal([new(0.5f, -1), new(0.5f, 6), new(4.5f, 6), new(4.5f, -1)], new[] { quad.vecLD, quad.vecLU, quad.vecRU, quad.vecRD });
        Assert.Equal([glyph.uvBottomLeft, glyph.uvTopLeft, glyph.uvTopRight, glyph.uvBottomRight], new[] { quad.uvLD, quad.uvLU, quad.uvRU, quad.uvRD });
    }

    [Fact]
    public void FillSprite_uses_the_sprite_size_and_normalised_rect_and_an_unknown_id_changes_nothing()
    {
        HudFixture.Start();
        var quad = new MeshHUDQuadInfo();
        // Width 0 means the sprite's own width, here 8, while the given height of 20 is used as it
        // is. The last argument is the atlas id that the error text below reports.
        quad.FillSprite(17, 0, 20, 1);
        Assert.Equal(17, quad.spriteID);
        // Sprite 17 sits at (8, 8) in the 128 x 128 atlas.
        Assert.Equal([new(0, 0), new(0, 20), new(8, 20), new(8, 0)], new[] { quad.vecLD, quad.vecLU, quad.vecRU, quad.vecRD });
        // In uv the sprite runs from 8 / 128 = 1/16 to 16 / 128 = 2/16; the stretched height does
        // not affect it.
        Assert.Equal([new(1 / 16f, 1 / 16f), new(1 / 16f, 2 / 16f), new(2 / 16f, 2 / 16f), new(2 / 16f, 1 / 16f)],
            new[] { quad.uvLD, quad.uvLU, quad.uvRU, quad.uvRD });

        var before = quad;
        using var cap = LogCapture.Start();
        quad.FillSprite(99, 5, 5, 1);
        Assert.Equal(["hud找不到对应的图片，图集：1， 图片id：99"], cap.Errors);
        // The record does take the unknown id 99, but its corners, uv and colours remain those of
        // sprite 17.
        Assert.Equal(before with { spriteID = 99 }, quad);
    }

    /// <summary>
    /// Deleting the top index lowers the mark by one; any other goes on the free list. For 1 then
    /// 2, index 1 is listed and 2 brings the mark from 3 to 2. The mark does not drop further past
    /// listed indices: after 0, 1, 2 it is still 2.
    /// </summary>
    public static TheoryData<int[], int[], int, int[]> FreeCases => new()
    {
        // deletes after taking 0, 1, 2 -> high-water mark, free list, next index
        { [1], [1], 3, [1] },
        { [2], [], 2, [2] },
        { [1, 2], [1], 2, [1] },
        { [0, 1, 2], [0, 1], 2, [1] },
    };

    [Theory]
    [MemberData(nameof(FreeCases))]
    public void Freed_indices_are_reused_last_first_and_the_top_one_lowers_the_mark(int[] deletes, int[] freeAfter, int markAfter, int[] next)
    {
        var store = new MeshHUDQuadFactory();
        for (int i = 0; i < 3; i++)
            Assert.Equal(i, store.GetOneFreeQuad());
        foreach (int d in deletes)
            store.DeleteQuad(d);
        // Compares just the length of the free list; its order shows in the indices handed out
        // next.
        Assert.Equal((markAfter, freeAfter.Length), (store.QuadValidLength, store.FreeQuadCount));
        Assert.Equal(next, next.Select(_ => store.GetOneFreeQuad()).ToArray());
    }

    [Fact]
    public void The_store_doubles_when_index_199_is_taken()
    {
        var store = new MeshHUDQuadFactory();
        for (int i = 0; i < 199; i++)
            store.GetOneFreeQuad();
        // 199 indices are out and the array still has its 200 records.
        Assert.Equal(200, store.quadInfos.Length);
        Assert.Equal(199, store.GetOneFreeQuad());
        // Taking the last record, index 199, doubles the array at once, so there is room beyond
        // the mark. A ref into the former array no longer reaches the live record after this.
        Assert.Equal((200, 400), (store.QuadValidLength, store.quadInfos.Length));
    }

    [Fact]
    public void A_reused_quad_is_shown_and_cleared_of_sprite_and_character_but_keeps_its_corners()
    {
        var store = new MeshHUDQuadFactory();
        int a = store.GetOneFreeQuad();
        // A second quad keeps index a below the top, so deleting it goes through the free list
        // instead of lowering the mark.
        store.GetOneFreeQuad();
        ref var q = ref store.quadInfos[a];
        q.SetSize(1, 2, 30, 40);
        q.offset = new Vector2(7, 8);
        q.colorLU = new Color32(9, 9, 9, 9);
        q.spriteID = 5;
        q.ch = 'x';
        store.DeleteQuad(a);
        Assert.True(store.quadInfos[a].bInvalid);

        Assert.Equal(a, store.GetOneFreeQuad());
        var reused = store.quadInfos[a];
        Assert.Equal((false, (short)0, '\0'), (reused.bInvalid, reused.spriteID, reused.ch));
        // Corners, offset and colour are left over from the previous user, so whoever takes a quad
        // must set them before it is drawn.
        Assert.Equal((new Vector2(1, 2), new Vector2(30, 40), new Vector2(7, 8), new Color32(9, 9, 9, 9)),
            (reused.vecLD, reused.vecRU, reused.offset, reused.colorLU));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Out_of_range_quads_log_and_change_nothing(int index)
    {
        var store = new MeshHUDQuadFactory();
        for (int i = 0; i < 3; i++)
            store.GetOneFreeQuad();
        using var cap = LogCapture.Start();
        store.DeleteQuad(index);
        store.SetQuadInvalid(index, true);
        Assert.Equal($"[HUDQuadHolder](DeleteQuad)DeleteQuad 索引越界, index : {index}, count:3", cap.Errors[0]);
        Assert.StartsWith("[HUDQuadHolder](SetQuadInvalid)SetQuadInvalid", cap.Errors[1]);
        Assert.Contains($"index : {index}, count:3", cap.Errors[1]);
        Assert.Equal((3, 0), (store.QuadValidLength, store.FreeQuadCount));
        // Looks at the whole array, so a write to a record beyond the mark would be caught too.
        Assert.All(store.quadInfos, q => Assert.False(q.bInvalid));
    }

    [Fact]
    public void Release_forgets_every_index_but_keeps_the_records()
    {
        var store = new MeshHUDQuadFactory();
        // Going past 200 makes the array grow to 400, which Release must then keep.
        for (int i = 0; i < 250; i++)
            store.GetOneFreeQuad();
        store.quadInfos[3].spriteID = 4;
        store.DeleteQuad(3);
        store.Release();
        Assert.Equal((0, 0, 400), (store.QuadValidLength, store.FreeQuadCount, store.quadInfos.Length));
        // Release resets the mark and the free list without wiping records, so old content stays
        // in the array.
        Assert.Equal(4, store.quadInfos[3].spriteID);
        Assert.Equal(0, store.GetOneFreeQuad());
    }
}
