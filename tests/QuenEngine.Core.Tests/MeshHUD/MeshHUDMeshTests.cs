/*
 * Checks how HUD quads turn into vertex and index buffers. A test starts the fixture, then AddQuad
 * takes a record from the manager's quad factory, fills it and registers its index with the mesh.
 * UpdateLogic, or UpdateValidMesh on the mesh factory, then rebuilds the buffers from the records,
 * and the test reads the result back from the platform mesh and its renderer. The manager is a
 * singleton, so quads, meshes and flags live outside the test class, and tests that add quads call
 * HudFixture.Start first.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using QuenEngine.UI.MeshHUD;
using Xunit;

namespace QuenEngine.Core.Tests.MeshHUD;

/// <summary>
/// xUnit runs the classes of one collection one after another, which is needed here because they
/// work on the same manager singleton.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class MeshHUDMeshTests
{
    private static MeshHUDHeadUIManager Manager => MeshHUDHeadUIManager.Instance;

    /// <summary>
    /// Asks the factory again on each use, so after a Release it gives the new mesh and not a stale
    /// one.
    /// </summary>
    private static MeshHUDMesh Mesh => Manager.HUDMeshFactory.GetQuadMesh();

    /// <summary>A shown quad at <paramref name="slot"/>, sized and offset so that every vertex differs.</summary>
    private static int AddQuad(int slot, short spriteId, char ch, Vector2? uvMin = null, Vector2? uvMax = null)
    {
        // Taking an index can make the store grow into a larger array, so the ref below is fetched
        // after this call and not held across another one.
        int index = Manager.HUDQuadFactory.GetOneFreeQuad();
        ref var q = ref HudFixture.Quad(index);
        q.Init(10, 20, slot);
        // The arguments are edges: left 2, bottom -3, right 12, top 7. With the offset (10, 20)
        // from Init, the left-bottom corner ends up at (12, 17).
        q.SetSize(2, -3, 12, 7);
        q.spriteID = spriteId;
        q.ch = ch;
        // Without arguments the uv box runs from (0.1, 0.5) to (0.2, 0.6); the tangents expected
        // in Kinds and in the NaN test rest on these numbers.
        var lo = uvMin ?? new Vector2(0.1f, 0.5f);
        var hi = uvMax ?? new Vector2(0.2f, 0.6f);
        q.uvLD = lo;
        q.uvLU = new Vector2(lo.X, hi.Y);
        q.uvRU = hi;
        q.uvRD = new Vector2(hi.X, lo.Y);
        q.colorLU = new Color32(1, 2, 3, 4);
        Mesh.AddQuad(index);
        return index;
    }

    /// <summary>
    /// Shows what the last rebuild wrote, so call it after UpdateLogic or UpdateValidMesh. Vertices
    /// come four to a quad: quad n starts at vertex 4 * n.
    /// </summary>
    private static ReadOnlySpan<VertexData> Uploaded(int mesh = 0) => Mesh.MeshOf(mesh)!.GetVertexBufferData<VertexData>();

    [Fact]
    public void VertexData_matches_the_declared_layout_field_for_field()
    {
        Assert.Equal(VertexData.Size, Unsafe.SizeOf<VertexData>());
        Assert.Equal(VertexData.Size, VertexData.Layout.Sum(a => VertexFormats.SizeOf(a.format) * a.dimension));
        // Must stand in the same order as VertexData.Layout, because the loop pairs field i with
        // layout entry i.
        string[] fields = ["pos", "tangent", "color", "uv", "uv1"];
        int offset = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            // Each field has to start where the sizes of the entries before it end. Padding or a
            // swapped field would shift an offset, and the vertex data would then be read under
            // the wrong attribute.
            Assert.Equal(offset, (int)System.Runtime.InteropServices.Marshal.OffsetOf<VertexData>(fields[i]));
            offset += VertexFormats.SizeOf(VertexData.Layout[i].format) * VertexData.Layout[i].dimension;
        }
        var mesh = new Platform.Rendering.Mesh("layout");
        mesh.SetVertexBufferParams(4, VertexData.Layout);
        Assert.Equal(VertexData.Size, mesh.GetVertexBufferStride(0));
    }

    /// <summary>
    /// Columns are sprite id, character, expected pos.w and expected tangent. A character with id 0
    /// is an outlined glyph: w is 0 and the tangent holds its uv box as min x, min y, max x, max y.
    /// A character with id 16 is a plain glyph: w is 1 and all four tangent components are -1000.
    /// </summary>
    public static TheoryData<short, char, float, Vector4> Kinds => new()
    {
        // Sprites are told by their missing character, whatever their id.
        { 0, '\0', 1, Vector4.Zero },
        { 3, '\0', 1, Vector4.Zero },
        { 20, '\0', 1, Vector4.Zero },
        { 0, 'A', 0, new Vector4(0.1f, 0.5f, 0.2f, 0.6f) },
        { 16, 'A', 1, new Vector4(-1000) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_quad_carries_its_w_and_tangent_on_all_four_corners(short spriteId, char ch, float w, Vector4 tangent)
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(new Vector3(100, 200, 5));
        AddQuad(slot, spriteId, ch);
        Mesh.UpdateLogic();

        var v = Uploaded();
        Assert.Equal(4, v.Length);
        // The one quad added after Start has index 0.
        var quad = HudFixture.Quad(0);
        // LD, LU, RU, RD, each corner with its own colour, uv and offset corner.
        Vector2[] corners = [quad.vecLD, quad.vecLU, quad.vecRU, quad.vecRD];
        Vector2[] uvs = [quad.uvLD, quad.uvLU, quad.uvRU, quad.uvRD];
        Color32[] colors = [quad.colorLD, quad.colorLU, quad.colorRU, quad.colorRD];
        for (int c = 0; c < 4; c++)
        {
            // All four vertices carry the slot's anchor in pos; the corner itself travels in uv1,
            // so the quad only gets its extent when the two are combined.
            Assert.Equal(new Vector4(100, 200, 5, w), v[c].pos);
            Assert.Equal(tangent, v[c].tangent);
            Assert.Equal(corners[c] + new Vector2(10, 20), v[c].uv1);
            Assert.Equal(uvs[c], v[c].uv);
            Assert.Equal(colors[c], v[c].color);
        }
        // Pins the sum with plain numbers, 2 + 10 and -3 + 20, so the check does not rest on the
        // record alone.
        Assert.Equal(new Vector2(12, 17), v[0].uv1);
    }

    [Fact]
    public void A_hidden_quad_keeps_its_slots_collapsed_far_away_and_the_index_pattern_holds()
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(new Vector3(1, 2, 3));
        AddQuad(slot, 3, '\0');
        // The hidden quad sits between two shown ones, which makes it vertices 4 to 7 and lets the
        // test see whether its neighbours move.
        int hidden = AddQuad(slot, 3, '\0');
        AddQuad(slot, 3, '\0');
        Manager.HUDQuadFactory.SetQuadInvalid(hidden, true);
        Mesh.UpdateLogic();

        var v = Uploaded();
        Assert.Equal(12, v.Length);
        // A hidden quad still takes its four vertices. They share one far point, so its triangles
        // have no area, and the other fields are at their defaults.
        for (int c = 4; c < 8; c++)
            Assert.Equal(new VertexData { pos = new Vector4(-10000) }, v[c]);
        // The third quad still starts at vertex 8: hiding does not close the gap.
        Assert.Equal(new Vector4(1, 2, 3, 1), v[8].pos);
        // Two triangles per quad, 0-1-3 and 1-2-3, shifted by 4 for the next quad. The hidden quad
        // keeps its indices too, so showing or hiding a quad does not alter the pattern.
        Assert.Equal([0, 1, 3, 1, 2, 3, 4, 5, 7, 5, 6, 7], Mesh.MeshOf(0)!.GetIndices()[..12]);
    }

    [Fact]
    public void An_outlined_glyph_box_skips_NaN_coordinates()
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(Vector3.Zero);
        int q = AddQuad(slot, 0, 'x');
        // Changed through the ref before the rebuild, which reads the records at that point. The
        // NaN x is left out, so x still spans 0.1 to 0.2 from the other corners, while the valid y
        // of the same corner raises the top from 0.6 to 0.9.
        HudFixture.Quad(q).uvLU = new Vector2(float.NaN, 0.9f);
        Mesh.UpdateLogic();
        Assert.Equal(new Vector4(0.1f, 0.5f, 0.2f, 0.9f), Uploaded()[0].tangent);
    }

    [Fact]
    public void Quads_split_over_meshes_of_15000_and_a_shrunk_list_empties_the_extra_mesh()
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(Vector3.Zero);
        // 15000 quads make 60000 vertices, which a 16-bit index can still address.
        for (int i = 0; i < 15000; i++)
            AddQuad(slot, 3, '\0');
        Mesh.UpdateLogic();
        Assert.Equal(1, Mesh.MeshCount);
        Assert.Equal(60000, Mesh.MeshOf(0)!.vertexCount);

        AddQuad(slot, 3, '\0');
        Mesh.UpdateLogic();
        Assert.Equal(2, Mesh.MeshCount);
        Assert.Equal(4, Mesh.MeshOf(1)!.vertexCount);
        // Indices count from 0 again in the second mesh, because they refer to that mesh's own
        // vertices.
        Assert.Equal([0, 1, 3, 1, 2, 3], Mesh.MeshOf(1)!.GetIndices());
        Assert.Equal(("MeshHUD_0", "MeshHUD_1"), (Mesh.RendererOf(0)!.gameObject.name, Mesh.RendererOf(1)!.gameObject.name));
        Assert.True(Mesh.RendererOf(1)!.enabled);

        Mesh.SetQuadCount(10);
        // Set by hand, so that the refill does not hang on whether SetQuadCount marks the mesh.
        Mesh.dirty = true;
        Manager.HUDMeshFactory.UpdateValidMesh();
        // Works back from the drawn indices: 10 quads give 60 indices, and 60 / 6 * 4 is 40
        // vertices.
        Assert.Equal(40, Mesh.MeshOf(0)!.GetSubMesh(0).indexCount / 6 * 4);
        Assert.Equal(0, Mesh.MeshOf(1)!.vertexCount);
        // The renderer is switched off as well as the mesh emptied, and the object stays reachable
        // through its index.
        Assert.False(Mesh.RendererOf(1)!.enabled);
    }

    [Fact]
    public void A_refill_sends_the_index_pattern_only_when_a_mesh_is_declared_anew()
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(Vector3.Zero);
        for (int i = 0; i < 3; i++)
            AddQuad(slot, 3, '\0');
        var mesh0 = Mesh.MeshOf(0)!;
        // MarkUploaded clears the dirty ranges first, so whatever range is seen afterwards comes
        // from this one refill.
        void Refill()
        {
            mesh0.MarkUploaded();
            Mesh.dirty = true;
            Mesh.UpdateLogic();
        }
        // The expected indices for a number of quads; quad 1, for example, gives 4, 5, 7, 5, 6, 7.
        int[] Pattern(int quads) => Enumerable.Range(0, quads).SelectMany(q => new[] { 4 * q, 4 * q + 1, 4 * q + 3, 4 * q + 1, 4 * q + 2, 4 * q + 3 }).ToArray();

        Refill();
        Assert.Equal(Pattern(3), mesh0.GetIndices());
        // Same quads again: vertices go up, the indices stay as they are.
        Refill();
        // Three quads of four vertices: the range covers all 12, starting at byte 0.
        Assert.Equal(new MeshBufferRange(0, 12 * VertexData.Size), mesh0.GetVertexDirtyRange(0));
        Assert.True(mesh0.indexDirtyRange.isEmpty);
        // Fewer quads draw a prefix of the same pattern.
        Mesh.SetQuadCount(2);
        Refill();
        Assert.True(mesh0.indexDirtyRange.isEmpty);
        Assert.Equal(Pattern(2), mesh0.GetIndices());
        // More than the buffer holds: declared anew, so the whole pattern is written again.
        for (int i = 0; i < 3; i++)
            AddQuad(slot, 3, '\0');
        Refill();
        // Five quads of six indices at two bytes each are 60 bytes. The count went 3, 2, then 5,
        // so this is the first refill to go beyond the three quads declared at the start.
        Assert.Equal(new MeshBufferRange(0, 5 * 6 * 2), mesh0.indexDirtyRange);
        Assert.Equal(Pattern(5), mesh0.GetIndices());
    }

    [Fact]
    public void No_quads_switch_every_mesh_off_and_upload_nothing()
    {
        HudFixture.Start();
        AddQuad(HudFixture.Slot(Vector3.Zero), 3, '\0');
        Mesh.UpdateLogic();
        // Remembered after a real fill; an equal number later shows that the mesh was not written
        // again.
        int version = Mesh.MeshOf(0)!.version;
        Manager.HUDMeshFactory.FastClearVertex();
        Manager.HUDMeshFactory.UpdateValidMesh();
        Assert.False(Mesh.RendererOf(0)!.enabled);
        Assert.Equal(version, Mesh.MeshOf(0)!.version);
        // The flag ends up clear even though there was nothing to upload.
        Assert.False(Mesh.dirty);
    }

    [Fact]
    public void Meshes_take_the_settings_layer_sort_order_material_and_the_UI_scale()
    {
        HudFixture.Start();
        // The first mesh and its renderer exist right after Start, before this test adds a quad.
        var renderer = Mesh.RendererOf(0)!;
        Assert.Equal(LayerMask.NameToLayer("HUD"), renderer.gameObject.layer);
        Assert.Equal(3010, renderer.sortingOrder);
        Assert.Same(MeshHUDAtlasDataManager.Instance.GetMaterial(), renderer.sharedMaterial);
        Assert.Equal(Manager.UIScale, renderer.gameObject.localScale);
    }

    [Fact]
    public void Print_dumps_the_anchors_and_every_vertex_with_invariant_vectors()
    {
        HudFixture.Start();
        AddQuad(HudFixture.Slot(new Vector3(1.5f, -2, 0)), 3, '\0');
        Mesh.UpdateLogic();
        // Capturing starts after the rebuild, so the single info entry is the one from Print.
        using var cap = LogCapture.Start();
        Mesh.Print();
        string text = Assert.Single(cap.Infos);
        // Print ends its lines with "\r\n" whatever the platform, so the split must not use
        // Environment.NewLine.
        string[] lines = text.Split("\r\n");
        Assert.Equal("hud:", lines[0]);
        Assert.Equal("quadPos:(1.50, -2.00, 0.00)", lines[1]);
        // The first vertex is the left-bottom corner: offset 10 + 2 and 20 - 3, then its uv, then
        // the anchor with w 1 because the quad is a sprite.
        Assert.Equal("offset:(12.00, 17.00), uv:(0.10, 0.50), pos:(1.50, -2.00, 0.00, 1.00)", lines[2]);
        Assert.Equal(4, lines.Count(l => l.StartsWith("offset:", StringComparison.Ordinal)));
        // The text closes with a line break, which leaves an empty last piece after the split.
        Assert.Equal("", lines[^1]);
    }

    [Fact]
    public void A_steady_refill_allocates_nothing()
    {
        HudFixture.Start();
        int slot = HudFixture.Slot(Vector3.One);
        // 20000 quads spread over two meshes, 15000 and 5000, with glyphs and sprites mixed: i = 0
        // gives an outlined glyph, i = 1 a sprite.
        for (int i = 0; i < 20000; i++)
            AddQuad(slot, (short)(i % 30), i % 3 == 0 ? 'a' : '\0');
        // The flag is set inside the measured call so that there is a refill to do. A temporary
        // array, a boxed value or a growing list in that path would make the count non-zero.
        long bytes = Allocations.AllocatedBy(() =>
        {
            Mesh.dirty = true;
            Manager.HUDMeshFactory.UpdateValidMesh();
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_font_rebuild_marks_the_mesh_and_the_next_step_refreshes_every_glyph()
    {
        // The atlas starts at 32 and may grow up to 2048, so the larger request further down has
        // room to force a rebuild.
        var font = Font.LoadFromFile(Path.Combine(Font.gameFontDirectory, Font.GameFontFileName), null,
            new FontImportSettings { atlasSize = 32, maxAtlasSize = 2048 })!;
        HudFixture.Start(HudFixture.Resource(font: font));
        Assert.True(Mesh.HadSetFont());
        int slot = HudFixture.Slot(Vector3.Zero);
        // Characters have to be requested at a size before GetCharacterInfo can find them at that
        // size.
        font.RequestCharactersInTexture("AB", 20);
        Assert.True(font.GetCharacterInfo('A', out var a, 20));
        Assert.True(font.GetCharacterInfo('B', out var b, 20));

        int outlined = AddQuad(slot, 0, 'A');
        int plain = AddQuad(slot, 16, 'B');
        int sprite = AddQuad(slot, 5, '\0');
        // Replaces the uv and corners from AddQuad with those of the real glyph, and records its
        // character and size. The sprite id stays, so the quad keeps its outlined or plain kind.
        HudFixture.Quad(outlined).FillChar('A', a, 1);
        HudFixture.Quad(plain).FillChar('B', b, 1);
        var spriteUv = HudFixture.Quad(sprite).uvRU;
        Mesh.UpdateLogic();
        Assert.False(Mesh.dirty);

        // Grows the atlas: every glyph moves.
        font.RequestCharactersInTexture("abcdefghijklmnopqrstuvwxyz0123456789", 48);
        // The mark comes from the rebuild itself, as no update has run since the request.
        Assert.True(Mesh.dirty);
        Assert.True(font.GetCharacterInfo('A', out var a2, 20));
        Assert.True(font.GetCharacterInfo('B', out var b2, 20));
        // Guards the test: if the glyph had not moved, the checks below would pass without any
        // refresh.
        Assert.NotEqual(a.uvTopRight, a2.uvTopRight);

        Manager.HUDMeshFactory.UpdateValidMesh();

        // The refresh writes the new uv into the quad records too, not just into the vertices,
        // while the sprite's uv must stay as it was.
        Assert.Equal(a2.uvTopRight, HudFixture.Quad(outlined).uvRU);
        Assert.Equal(b2.uvTopRight, HudFixture.Quad(plain).uvRU);
        Assert.Equal(spriteUv, HudFixture.Quad(sprite).uvRU);
        var v = Uploaded();
        // Corners go LD, LU, RU, RD, so the right-top one is vertex 2 of the first quad and 4 + 2
        // = 6 of the second.
        Assert.Equal(a2.uvTopRight, v[2].uv);
        Assert.Equal(b2.uvTopRight, v[6].uv);
        // The outline box is computed from the refreshed uv; a stale box would point at the
        // glyph's former place in the atlas.
        Assert.Equal(new Vector4(a2.uvBottomLeft.X, a2.uvBottomLeft.Y, a2.uvTopRight.X, a2.uvTopRight.Y), v[0].tangent);
        Assert.False(Mesh.FontTextureRebuildPending);
    }

    [Fact]
    public void The_factory_keeps_one_mesh_until_released()
    {
        HudFixture.Start();
        var factory = Manager.HUDMeshFactory;
        var first = factory.GetQuadMesh();
        Assert.Same(first, factory.FontMesh());
        factory.Release();
        // Checked before the next GetQuadMesh, since that call creates a mesh again.
        Assert.False(factory.HasMesh);
        Assert.NotSame(first, factory.GetQuadMesh());
    }

    [Fact]
    public void The_manager_is_one_object_with_fixed_members_and_neutral_state_before_init()
    {
        // Start is left out because the test reads the state of a manager that is not inited:
        // scale 1 and no camera.
        var m = MeshHUDHeadUIManager.Instance;
        Assert.Same(m, MeshHUDHeadUIManager.Instance);
        Assert.Same(m.HUDQuadFactory, MeshHUDHeadUIManager.Instance.HUDQuadFactory);
        Assert.Same(m.HUDMeshFactory, MeshHUDHeadUIManager.Instance.HUDMeshFactory);
        Assert.Same(m.Batcher, MeshHUDHeadUIManager.Instance.Batcher);
        Assert.Equal((1.0f, false), (m.UIScale, m.Inited));
        Assert.Null(m.MainCamera);
    }
}
