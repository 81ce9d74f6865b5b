/*
 * Exercises one sprite at a time against the HUD's shared engine state: how a push or a resize
 * lays out its quads, which texture area they show, and when they are freed. Start must come first
 * in a test, because it builds the atlas and brings up the manager whose factories own the quads
 * and the mesh. Shown then initialises a sprite and pushes an icon, and the checks follow the
 * sprite's quadIndexList into the shared quad storage through HudFixture.Quad. Geometry is
 * compared exactly, texture coordinates to five decimals.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because they all
/// work on the single MeshHUDHeadUIManager.Instance.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDSpriteTests
{
    // A 30 x 30 frame away from the texture's origin, so pixel and texture coordinates differ.
    private static readonly Rect s_FrameRect = new(32, 16, 30, 30);
    /// <summary>
    /// Spans 0 to 16 across and 64 to 76 up in texture pixels; it is wider than tall, so swapped
    /// axes would show.
    /// </summary>
    private static readonly Rect s_IconRect = new(0, 64, 16, 12);

    /// <summary>
    /// Evaluated at each use, so a test reads the dirty flag of the mesh that the manager hands out
    /// after Start.
    /// </summary>
    private static MeshHUDMesh Mesh => MeshHUDHeadUIManager.Instance.HUDMeshFactory.GetQuadMesh();

    /// <summary>
    /// The border goes to all four sides of "frame"; the two icons are made without one.
    /// </summary>
    private static void Start(float border = 8, bool onlyText = false)
    {
        var tex = HudFixture.AtlasTexture;
        // The order matters: a quad's spriteID is the sprite's place in this list, and the tests
        // expect 0 for "icon" and 1 for "frame".
        var atlas = new SpriteAtlas("hud", [
            new Sprite("icon", tex, s_IconRect),
            new Sprite("frame", tex, s_FrameRect, new Vector4(border)),
            new Sprite("icon2", tex, new Rect(16, 64, 8, 8)),
        ]);
        HudFixture.Start(HudFixture.Resource(atlas, onlyText: onlyText));
    }

    /// <summary>
    /// The lower left corner lands at offset - size * pivot. With the default pivot and offset of
    /// zero it is the origin.
    /// </summary>
    private static HudSpriteAttribute Attr(SpriteType type, int width, int height, float pivotX = 0, float pivotY = 0, int offsetX = 0, int offsetY = 0) =>
        new() { type = type, width = width, height = height, pivot = new Vector2(pivotX, pivotY), offsetX = offsetX, offsetY = offsetY, atlasID = 1 };

    /// <summary>
    /// InitData comes before Push because the sprite lays its quads out at the size it has stored.
    /// The assertion makes a refused push fail here and not in a later check.
    /// </summary>
    private static MeshHUDSprite Shown(string icon, HudSpriteAttribute attr)
    {
        var sprite = new MeshHUDSprite();
        sprite.InitData(attr);
        Assert.True(sprite.Push(icon, attr));
        return sprite;
    }

    private static float U(float px) => px / HudFixture.AtlasTexture.width;

    private static float V(float px) => px / HudFixture.AtlasTexture.height;

    /// <summary>Checks every slice against the split lines: row k / 3, column k % 3, bottom left first.</summary>
    private static void AssertSlices(MeshHUDSprite sprite, float[] x, float[] y, float[] u, float[] v)
    {
        // The check below reads nine quads, so a missing slice has to fail here first.
        Assert.Equal(9, sprite.quadIndexList.size);
        for (int k = 0; k < 9; k++)
        {
            // For example k = 5 gives column 2 and row 1, the right-hand middle slice, which spans
            // x[2] to x[3] and y[1] to y[2].
            int c = k % 3, r = k / 3;
            ref var q = ref HudFixture.Quad(sprite.quadIndexList[k]);
            // Positions may be compared exactly, since the split lines are whole numbers. The
            // texture lines go through a division and need the tolerance.
            Assert.Equal((new Vector2(x[c], y[r]), new Vector2(x[c + 1], y[r]), new Vector2(x[c + 1], y[r + 1]), new Vector2(x[c], y[r + 1])),
                (q.vecLD, q.vecRD, q.vecRU, q.vecLU));
            AssertClose(new Vector2(u[c], v[r]), q.uvLD);
            AssertClose(new Vector2(u[c + 1], v[r]), q.uvRD);
            AssertClose(new Vector2(u[c + 1], v[r + 1]), q.uvRU);
            AssertClose(new Vector2(u[c], v[r + 1]), q.uvLU);
            Assert.Equal(1, q.spriteID);
        }
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }

    [Fact]
    public void A_simple_sprite_is_one_quad_from_its_lower_left_corner_showing_the_whole_icon()
    {
        Start();
        int slot = HudFixture.Slot(Vector3.One);
        var sprite = new MeshHUDSprite();
        // The slot is set before the push and has to reach the quad as its posIndex.
        sprite.SetPosIndex(slot);
        var attr = Attr(SpriteType.Simple, 40, 20, 0.5f, 0.5f, 0, 10);
        sprite.InitData(attr);
        Assert.True(sprite.Push("icon", attr));

        Assert.Equal(("icon", 40, 20), (sprite.SpriteName, sprite.Width, sprite.Height));
        // The list's storage is cut to its size, so that just the indices in use are counted.
        ref var q = ref HudFixture.Quad(Assert.Single(sprite.quadIndexList.ToArray()[..sprite.quadIndexList.size]));
        // The offset is 0 - 40 * 0.5 = -20 across and 10 - 20 * 0.5 = 0 up.
        Assert.Equal((new Vector2(-20, 0), slot, (short)0), (q.offset, q.posIndex, q.spriteID));
        Assert.Equal((Vector2.Zero, new Vector2(40, 0), new Vector2(40, 20), new Vector2(0, 20)), (q.vecLD, q.vecRD, q.vecRU, q.vecLU));
        AssertClose(new Vector2(U(0), V(64)), q.uvLD);
        AssertClose(new Vector2(U(16), V(76)), q.uvRU);
    }

    /// <summary>
    /// Each row holds border, width and height, then the four split lines in x, y, u and v. The
    /// frame covers 32 to 62 across, so a border of 8 puts the inner u lines at 40 and 54.
    /// </summary>
    public static TheoryData<float, int, int, float[], float[], float[], float[]> SliceCases => new()
    {
        // Border 8 at 100 x 40: corners keep 8 units, texture lines 8 and 22 pixels in.
        { 8f, 100, 40, [0, 8, 92, 100], [0, 8, 32, 40], [32, 40, 54, 62], [16, 24, 38, 46] },
        // Narrower than both borders: the middle column runs backwards and the corners overlap.
        { 8f, 10, 40, [0, 8, 2, 10], [0, 8, 32, 40], [32, 40, 54, 62], [16, 24, 38, 46] },
        // Half-pixel borders: geometry rounds half up, the texture keeps the exact line.
        { 7.5f, 100, 40, [0, 8, 92, 100], [0, 8, 32, 40], [32, 39.5f, 54.5f, 62], [16, 23.5f, 38.5f, 46] },
        { 7.4f, 100, 40, [0, 7, 93, 100], [0, 7, 33, 40], [32, 39.4f, 54.6f, 62], [16, 23.4f, 38.6f, 46] },
    };

    [Theory]
    [MemberData(nameof(SliceCases))]
    public void Sliced_sprites_split_geometry_at_rounded_borders_and_texture_at_exact_ones(float border, int width, int height,
        float[] x, float[] y, float[] uPx, float[] vPx)
    {
        Start(border);
        // The horizontal offset of 50 and pivot of 0.5 make the shared corner depend on the width:
        // 0 for a width of 100, 45 for a width of 10.
        var sprite = Shown("frame", Attr(SpriteType.Sliced, width, height, 0.5f, 0, 50, 7));

        AssertSlices(sprite, x, y, uPx.Select(U).ToArray(), vPx.Select(V).ToArray());
        // Every slice shares the lower left corner moved from the pivot.
        Assert.All(sprite.quadIndexList.ToArray()[..9], i => Assert.Equal(new Vector2(50 - width * 0.5f, 7), HudFixture.Quad(i).offset));
    }

    [Fact]
    public void Push_refills_the_same_quads_for_a_new_icon_and_skips_the_one_shown()
    {
        Start();
        var attr = Attr(SpriteType.Simple, 10, 10);
        var sprite = Shown("icon", attr);
        int index = sprite.quadIndexList[0];
        // Plants a corner that no layout here gives, so it shows whether the next push wrote to
        // the quad.
        HudFixture.Quad(index).vecRU = new Vector2(99, 99);

        Assert.False(sprite.Push("icon", attr));
        Assert.Equal(new Vector2(99, 99), HudFixture.Quad(index).vecRU);

        Assert.True(sprite.Push("icon2", attr));
        Assert.Equal((1, index), (sprite.quadIndexList.size, sprite.quadIndexList[0]));
        // "icon2" starts at (16, 64) and is 8 x 8, so its upper right corner is at (24, 72).
        AssertClose(new Vector2(U(24), V(72)), HudFixture.Quad(index).uvRU);
        Assert.Equal(new Vector2(10, 10), HudFixture.Quad(index).vecRU);
    }

    /// <summary>
    /// Unlike a repeated name, a repeated empty icon still returns true.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_icon_clears_the_quads_every_time_it_is_pushed(string? icon)
    {
        Start();
        var attr = Attr(SpriteType.Sliced, 40, 20);
        var sprite = Shown("frame", attr);
        Assert.True(sprite.Push(icon, attr));
        Assert.Equal(0, sprite.quadIndexList.size);
        Assert.Equal(0, MeshHUDHeadUIManager.Instance.HUDQuadFactory.QuadValidLength);
        Assert.True(sprite.Push(icon, attr));
        Assert.Equal(0, sprite.quadIndexList.size);
    }

    [Theory]
    [InlineData(SpriteType.Simple)]
    [InlineData(SpriteType.Sliced)]
    public void With_text_only_on_a_valid_icon_is_accepted_and_draws_nothing(SpriteType type)
    {
        Start(onlyText: true);
        var sprite = Shown("frame", Attr(type, 40, 20));
        // The name is stored although no quad is made.
        Assert.Equal(("frame", 0), (sprite.SpriteName, sprite.quadIndexList.size));
    }

    [Theory]
    [InlineData(SpriteType.Simple)]
    [InlineData(SpriteType.Sliced)]
    public void An_icon_the_atlas_lacks_logs_the_two_atlas_lines_and_leaves_no_quads(SpriteType type)
    {
        Start();
        var attr = Attr(type, 40, 20);
        var sprite = Shown("icon", attr);
        // Capturing starts after the successful push, so the list holds just what the failed
        // lookup logs: first the miss by name, then the miss for id -1.
        using var cap = LogCapture.Start();

        Assert.True(sprite.Push("no_such_icon", attr));

        Assert.Equal(0, sprite.quadIndexList.size);
        Assert.Equal(0, MeshHUDHeadUIManager.Instance.HUDQuadFactory.QuadValidLength);
        Assert.Equal(["hud找不到对应的图片，图集：1， 图片名：no_such_icon", "hud找不到对应的图片，图集：1， 图片id：-1"], cap.Errors);
    }

    [Fact]
    public void SetSize_resizes_a_simple_sprite_from_its_lower_left_corner_and_skips_the_same_size()
    {
        Start();
        var sprite = Shown("icon", Attr(SpriteType.Simple, 40, 20, 0.5f, 0.5f, 0, 10));
        // A reference into the quad storage, so the checks after SetSize see the resized values
        // without looking the quad up again.
        ref var q = ref HudFixture.Quad(sprite.quadIndexList[0]);
        Mesh.dirty = false;

        Assert.False(sprite.SetSize(40, 20));
        Assert.False(Mesh.dirty);
        Assert.True(sprite.SetSize(40, 30));
        Assert.True(Mesh.dirty);
        // The corner stays where the push put it. Placing the new height of 30 by the pivot would
        // give 10 - 15 = -5, but the offset keeps its 0.
        Assert.Equal((Vector2.Zero, new Vector2(40, 30), new Vector2(-20, 0)), (q.vecLD, q.vecRU, q.offset));
        Assert.Equal((40, 30), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void SetSize_lays_a_sliced_sprite_out_again_with_corners_at_the_border_size()
    {
        Start();
        var sprite = Shown("frame", Attr(SpriteType.Sliced, 100, 40));
        // The texture lines depend on the frame and its border alone, so both sizes below share
        // them.
        var u = new float[] { 32, 40, 54, 62 }.Select(U).ToArray();
        var v = new float[] { 16, 24, 38, 46 }.Select(V).ToArray();

        Assert.True(sprite.SetSize(30, 20));
        AssertSlices(sprite, [0, 8, 22, 30], [0, 8, 12, 20], u, v);
        // At a width of 10 the right border line falls at 10 - 8 = 2, left of the left one at 8.
        Assert.True(sprite.SetSize(10, 40));
        AssertSlices(sprite, [0, 8, 2, 10], [0, 8, 32, 40], u, v);
    }

    [Fact]
    public void SetSize_without_quads_stores_the_size_for_the_next_push()
    {
        Start();
        var attr = Attr(SpriteType.Simple, 40, 20);
        var sprite = new MeshHUDSprite();
        sprite.InitData(attr);

        // False means that no quad changed; the size is stored all the same.
        Assert.False(sprite.SetSize(24, 12));
        Assert.True(sprite.Push("icon", attr));
        // The attribute passed to Push still says 40 x 20, so the stored size wins over it.
        Assert.Equal(new Vector2(24, 12), HudFixture.Quad(sprite.quadIndexList[0]).vecRU);
    }

    [Fact]
    public void Reset_frees_the_quads_and_forgets_icon_and_offset_but_keeps_the_size()
    {
        Start();
        var attr = Attr(SpriteType.Sliced, 40, 20, 0, 0, 5, 6);
        var sprite = Shown("frame", attr);
        sprite.OnPoolReset();
        // Width and height survive the reset, so the push below can lay the sprite out without
        // another InitData.
        Assert.Equal((null, 0, 0f, 0f, 40, 20), (sprite.SpriteName, sprite.quadIndexList.size, sprite.OffsetX, sprite.OffsetY, sprite.Width, sprite.Height));
        Assert.Equal(0, MeshHUDHeadUIManager.Instance.HUDQuadFactory.QuadValidLength);
        // The icon is forgotten, so the same name fills again.
        Assert.True(sprite.Push("frame", attr));
        Assert.Equal(9, sprite.quadIndexList.size);
    }

    [Fact]
    public void Hiding_a_sprite_marks_the_hud_mesh_but_pushing_does_not()
    {
        Start();
        // Cleared before the push, so the first check below covers the push and the second the
        // hiding.
        Mesh.dirty = false;
        var sprite = Shown("icon", Attr(SpriteType.Simple, 10, 10));
        Assert.False(Mesh.dirty);
        sprite.SetQuadsShow(false);
        Assert.True(Mesh.dirty);
    }
}
