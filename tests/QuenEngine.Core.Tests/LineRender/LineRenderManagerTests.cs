/*
 * Exercises the shared manager that owns the configuration, strip meshes, materials, the marker
 * mesh and the sprite coordinate cache. Most tests initialise it through the fixture, draw lines
 * with Update, and inspect the manager's accessors or the live renderers. LateUpdate is called
 * where renderer visibility matters, since lines only change mesh data. Destroy must come between
 * two initialisations, because a second one is otherwise ignored.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using Xunit;

namespace QuenEngine.Core.Tests.LineRender;

[Collection(EngineStateCollection.Name)]
public sealed class LineRenderManagerTests : IDisposable
{
    private readonly LineRenderFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Looks in the scene rather than asking the manager, so leftovers that the manager has
    /// forgotten are found too. Destroyed renderers are skipped.
    /// </summary>
    private static List<MeshRenderer> Renderers(string name)
    {
        var found = new List<MeshRenderer>();
        foreach (var r in MeshRenderer.liveRenderers)
        {
            if (!r.IsDestroyed && r.gameObject.name == name)
                found.Add(r);
        }
        return found;
    }

    [Fact]
    public void Initialising_makes_the_own_army_strip_and_marker_meshes_and_the_other_kind_on_demand()
    {
        using var log = LogCapture.Start();
        var manager = m_Fixture.Init();

        Assert.Empty(log.Errors);
        Assert.True(manager.Inited);
        Assert.Equal("LineMeshLine", manager.CreatedLineMesh(LineMeshType.MyArmyMoveLine)!.mesh!.name);
        Assert.Equal("LineMeshPoints", manager.CreatedPointMesh!.mesh!.name);
        // The Created accessors report what exists without making it, so this null shows that the
        // other kind's mesh isn't built up front.
        Assert.Null(manager.CreatedLineMesh(LineMeshType.OtherArmyMoveLine));
        Assert.Same(m_Fixture.AtlasTex, manager.GetPointMat()!.mainTexture);

        LineRenderFixture.Line(LineMeshType.OtherArmyMoveLine, V(0, 0), V(1, 0)).Update();
        // Drawing the first line of the other kind created the second strip renderer.
        Assert.Equal(2, Renderers("LineMeshLine").Count);

        // A second initialisation before Destroy changes nothing.
        var before = manager.CreatedLineMesh(LineMeshType.MyArmyMoveLine);
        // The empty configuration would lose the own army's record if it were taken; the same mesh
        // and a width of 2 prove it was not.
        manager.InitWithConfig(m_Fixture.Config());
        Assert.Same(before, manager.CreatedLineMesh(LineMeshType.MyArmyMoveLine));
        Assert.Equal(2f, manager.GetLineConfig(LineMeshType.MyArmyMoveLine).lineWidth);
    }

    [Fact]
    public void A_missing_kind_is_reported_once_and_drawn_with_a_default_record()
    {
        using var log = LogCapture.Start();
        var first = m_Fixture.Record(LineMeshType.MyArmyMoveLine, width: 2);
        var later = m_Fixture.Record(LineMeshType.MyArmyMoveLine, width: 4);
        // Two records share a kind and the later one wins. The record with the undefined kind 9
        // logs nothing, while the missing other army is reported during this call.
        var manager = m_Fixture.Init(first, later, new LineMeshConfig { lineType = (LineMeshType)9 });

        Assert.Same(later, manager.GetLineConfig(LineMeshType.MyArmyMoveLine));
        var line = LineRenderFixture.Line(LineMeshType.OtherArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();
        LineRenderFixture.Line(LineMeshType.OtherArmyMoveLine, V(0, 2), V(10, 2)).Update();

        // Still one entry after two lines of the missing kind were drawn, so using the default
        // record doesn't log again.
        Assert.Equal(["[LineRenderManager](InitWithConfig)LineType:OtherArmyMoveLine Dont has config"], log.Errors);
        var record = manager.GetLineConfig(LineMeshType.OtherArmyMoveLine);
        Assert.Equal((LineMeshType.OtherArmyMoveLine, 0.1f, 0.1f, 0.1f, 0f, false),
            (record.lineType, record.lineWidth, record.startWidth, record.endWidth, record.density, record.ShowPoint()));
        var mesh = manager.GetLineMesh(LineMeshType.OtherArmyMoveLine)!;
        Assert.Equal(2, mesh.lineCount);
        // The default width of 0.1 puts the first corner half of that, 0.05, from the centre line.
        Assert.Equal(new Vector3(0, 0, 0.05f), mesh.vertices[line.QuadIndex(0)].Pos);
    }

    [Fact]
    public void Kinds_share_a_strip_material_when_their_textures_have_the_same_name()
    {
        // A different texture object with the same name: sharing goes by name, not by reference.
        var twin = new Texture2D(4, 2) { name = "line_myarmy" };
        var manager = m_Fixture.Init(m_Fixture.Record(LineMeshType.MyArmyMoveLine), m_Fixture.Record(LineMeshType.OtherArmyMoveLine, tex: twin));
        Assert.Same(manager.GetLineMat(LineMeshType.MyArmyMoveLine), manager.GetLineMat(LineMeshType.OtherArmyMoveLine));
        Assert.Equal(1, manager.lineMaterialCount);
        // Needed before the next Init, which would otherwise keep the shared material and fail the
        // NotSame check.
        manager.Destroy();

        manager = m_Fixture.Init();
        var mine = manager.GetLineMat(LineMeshType.MyArmyMoveLine)!;
        var theirs = manager.GetLineMat(LineMeshType.OtherArmyMoveLine)!;
        Assert.NotSame(mine, theirs);
        Assert.Equal((m_Fixture.MyTex, m_Fixture.OtherTex), (mine.mainTexture, theirs.mainTexture));
        Assert.Equal(Shader.LineStrip, mine.shader.name);
        // The mesh must draw with the very material the manager hands out, not with a copy.
        Assert.Same(mine, manager.CreatedLineMesh(LineMeshType.MyArmyMoveLine)!.meshRenderer!.sharedMaterial);
    }

    [Fact]
    public void Hiding_all_lines_holds_across_rebuilds_for_strips_and_markers_until_shown_again()
    {
        var manager = m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();
        manager.LateUpdate();
        var strips = manager.CreatedLineMesh(LineMeshType.MyArmyMoveLine)!.meshRenderer!;
        var points = manager.CreatedPointMesh!.meshRenderer!;
        Assert.True(strips.enabled && points.enabled);

        manager.HideAllLineRender(true);
        Assert.False(manager.GetEnable);
        // Hiding takes effect at once, without waiting for LateUpdate.
        Assert.False(strips.enabled || points.enabled);

        // Moving one line and creating the other kind's mesh while hidden covers both ways a
        // rebuild could switch a renderer on again.
        line.SetPositionByIndex(new Vector3(12, 0, 0), 1);
        line.Update();
        var other = LineRenderFixture.Line(LineMeshType.OtherArmyMoveLine, V(0, 5), V(10, 5));
        other.Update();
        manager.LateUpdate();
        var otherStrips = manager.CreatedLineMesh(LineMeshType.OtherArmyMoveLine)!.meshRenderer!;
        Assert.False(strips.enabled || points.enabled || otherStrips.enabled);

        manager.SetEnable(true);
        // Showing is checked after a LateUpdate, and includes the strip mesh that was first
        // created while hidden.
        manager.LateUpdate();
        Assert.True(strips.enabled && points.enabled && otherStrips.enabled);
    }

    [Fact]
    public void Late_update_does_nothing_before_initialisation_or_after_destroy()
    {
        // The fixture's constructor leaves the manager destroyed, so these first calls run without
        // a configuration.
        var manager = LineRenderManager.Instance;
        manager.Update();
        manager.LateUpdate();
        Assert.Empty(Renderers("LineMeshLine"));

        m_Fixture.Init();
        var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(0, 0), V(10, 0));
        line.Update();
        // Fetched before Destroy so that the test still holds a reference with which to check that
        // the material was released.
        var material = manager.GetLineMat(LineMeshType.MyArmyMoveLine)!;
        manager.Destroy();
        // The second call must be harmless, as must the frame updates after it.
        manager.Destroy();
        manager.Update();
        manager.LateUpdate();

        Assert.False(manager.Inited);
        Assert.Empty(Renderers("LineMeshLine"));
        Assert.Empty(Renderers("LineMeshPoints"));
        Assert.True(material.IsDestroyed);
        Assert.Null(manager.CreatedPointMesh);
    }

    [Fact]
    public void Marker_texture_coordinates_are_cached_once_per_sprite_however_many_markers_are_placed()
    {
        var manager = m_Fixture.Init();
        var record = manager.GetLineConfig(LineMeshType.MyArmyMoveLine);
        var uvs = manager.GetPointSpriteUVsFromCache(record.lineStartSprite);
        Assert.Same(uvs, manager.GetPointSpriteUVsFromCache(record.lineStartSprite));
        // The start sprite fills the left half of the atlas: 64 / 128 = 0.5 in u and 64 / 64 = 1
        // in v. The corners run from the origin up, across and down.
        Assert.Equal([V(0, 0), V(0, 1), V(0.5f, 1), V(0.5f, 0)], uvs);
        // Taken as a baseline, so the checks below count only new entries.
        int cached = manager.cachedSpriteCount;

        var lines = new List<JobLineRender>();
        for (int i = 0; i < 5000; i++)
        {
            var line = LineRenderFixture.Line(LineMeshType.MyArmyMoveLine, V(i, 0), V(i, 1));
            line.Update();
            lines.Add(line);
        }

        // Two markers for each of the 5000 lines.
        Assert.Equal(10000, manager.GetPointMesh()!.lineCount);
        // The start sprite was cached above; only the end sprite is new.
        Assert.Equal(cached + 1, manager.cachedSpriteCount);
        // Why sprites are resolved once: every atlas lookup is a new object, so a fresh lookup per
        // marker would add an entry each time.
        manager.GetPointSpriteUVsFromCache(m_Fixture.Atlas.GetSprite("marker_start"));
        Assert.Equal(cached + 2, manager.cachedSpriteCount);
    }

    [Fact]
    public void Without_texture_a_sprites_coordinates_stay_in_pixels()
    {
        var manager = m_Fixture.Init();
        var uvs = manager.GetPointSpriteUVsFromCache(new Platform.Sprites.Sprite("bare", null, new Platform.Sprites.Rect(2, 3, 4, 5)));
        // With no texture size to divide by, rect (2, 3, 4, 5) gives plain corners: x from 2 to 2
        // + 4 = 6 and y from 3 to 3 + 5 = 8.
        Assert.Equal([V(2, 3), V(2, 8), V(6, 8), V(6, 3)], uvs);
    }
}
