/*
 * Checks the scene side of rendering: the static lists of live renderers and cameras, when a
 * renderer can be drawn, what destroying a mesh or material does to the components that refer to
 * it, and how layer names, numbers and masks relate. MakeDrawable builds the object that most
 * renderer tests start from. The lists are shared by the whole process, so the constructor and
 * Dispose empty the scene around each test, and the class belongs to a named collection. Tests
 * that expect exact counts or a certain order depend on that.
 */
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Platform.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps other
/// members from adding to the static lists in the middle of a test.
/// </summary>
[Collection(RenderingSceneCollection.Name)]
public sealed class RendererTests : IDisposable
{
    private static readonly Shader s_Shader = Shader.Find(Shader.UnlitTexture)!;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and Dispose after
    /// it.
    /// </summary>
    public RendererTests() => PlayerLoop.DestroyAll();

    public void Dispose() => PlayerLoop.DestroyAll();

    /// <summary>
    /// Builds a game object with a filter and a renderer side by side; the renderer gets its mesh
    /// through the filter. Without a mesh argument an empty one is created.
    /// </summary>
    private static (GameObject go, MeshFilter filter, MeshRenderer renderer) MakeDrawable(string name, Mesh? mesh = null)
    {
        var go = new GameObject(name);
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh ?? new Mesh(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(s_Shader);
        return (go, filter, renderer);
    }

    [Fact]
    public void Live_renderers_keep_creation_order_and_lose_destroyed_ones()
    {
        Assert.Equal(0, MeshRenderer.liveRenderers.Count);
        // ToArray creates the five objects once and in order. A lazy query would create new ones
        // each time it was enumerated.
        var r = Enumerable.Range(0, 5).Select(i => MakeDrawable("r" + i).renderer).ToArray();
        Assert.Equal(r, Live());

        GameObject.Destroy(r[1].gameObject);   // the whole object
        GameObject.Destroy(r[3]);              // the component alone
        GameObject.Destroy(r[3]);              // twice is harmless
        Assert.Equal(new[] { r[0], r[2], r[4] }, Live());
        // The array still holds the reference, so this is true only because == is overloaded to
        // treat a destroyed object as null.
        Assert.True(r[1] == null);

        var late = MakeDrawable("late").renderer;
        // A new renderer goes to the end and does not take the place of a destroyed one.
        Assert.Equal(new[] { r[0], r[2], r[4], late }, Live());

        PlayerLoop.DestroyAll();
        Assert.Equal(0, MeshRenderer.liveRenderers.Count);

        static List<MeshRenderer> Live()
        {
            var list = new List<MeshRenderer>();
            foreach (var x in MeshRenderer.liveRenderers)
                list.Add(x);
            return list;
        }
    }

    [Fact]
    public void Walking_the_registry_allocates_nothing()
    {
        for (int i = 0; i < 10; i++)
            MakeDrawable("r" + i);
        int Walk()
        {
            int n = 0;
            foreach (var r in MeshRenderer.liveRenderers)
                n += r.sortingOrder + 1;
            return n;
        }
        int total = 0;
        Assert.Equal(0, Allocations.AllocatedBy(() => total = Walk()));
        // Each renderer adds its default sorting order of 0 plus 1, so 10 proves that the measured
        // walk really visited them all.
        Assert.Equal(10, total);
    }

    [Fact]
    public void A_renderer_is_drawable_only_when_enabled_active_and_with_a_live_material()
    {
        var (go, filter, renderer) = MakeDrawable("d");
        Assert.True(renderer.isDrawable);
        Assert.Same(filter.sharedMesh, renderer.mesh);

        renderer.enabled = false;
        Assert.False(renderer.isDrawable);
        // Setting the same value again still counts as a write, which brings the counter to 3 with
        // the two real changes.
        renderer.enabled = true;
        renderer.enabled = true;
        Assert.Equal(3, renderer.enabledWrites);

        go.SetActive(false);
        Assert.False(renderer.isDrawable);
        // The object is made active again so that the last check can fail only because of the
        // material.
        go.SetActive(true);

        GameObject.Destroy(renderer.sharedMaterial);
        Assert.Null(renderer.sharedMaterial);
        Assert.False(renderer.isDrawable);
    }

    [Fact]
    public void Destroying_a_mesh_empties_it_refuses_writes_and_reads_as_null_from_its_filter()
    {
        var mesh = MeshFactory.Hud(4);
        mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 4), 0, 0, 4);
        var (_, filter, renderer) = MakeDrawable("m", mesh);

        GameObject.Destroy(mesh);
        // Destroying the same mesh a second time must do no harm.
        GameObject.Destroy(mesh);

        // The filter was not touched; its getter reports a destroyed mesh as a real null, and the
        // renderer follows.
        Assert.Null(filter.sharedMesh);
        Assert.Null(renderer.mesh);
        Assert.Equal(0, mesh.vertexCount);
        Assert.True(mesh.GetVertexBufferBytes(0).IsEmpty);
        // The arguments are valid, so the refusal is about the state of the mesh:
        // InvalidOperationException, not an argument exception.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertexBufferData<VertexData>(HudVertices.Range(0, 1), 0, 0, 1));
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertexBufferParams(4, VertexData.Layout));
        Assert.Throws<InvalidOperationException>(() => mesh.Clear());
        Assert.True(mesh == null);
    }

    [Fact]
    public void Hide_flags_52_are_dont_save_in_editor_and_build_and_dont_unload()
    {
        var flags = (HideFlags)52;
        Assert.Equal(HideFlags.DontSaveInEditor | HideFlags.DontSaveInBuild | HideFlags.DontUnloadUnusedAsset, flags);
        Assert.Equal(HideFlags.DontSave, flags);
        // f & (f - 1) is 0 only for a single bit, so combined names such as DontSave are left out.
        // 52 is 4 + 16 + 32, and GetValues returns the names in ascending order of value.
        Assert.Equal(new[] { HideFlags.DontSaveInEditor, HideFlags.DontSaveInBuild, HideFlags.DontUnloadUnusedAsset },
            Enum.GetValues<HideFlags>().Where(f => f != 0 && (f & (f - 1)) == 0 && flags.HasFlag(f)));

        var mesh = new Mesh { hideFlags = flags };
        mesh.MarkDynamic();
        Assert.Equal(52, (int)mesh.hideFlags);
        Assert.True(mesh.isDynamic);
    }

    [Fact]
    public void Cameras_register_like_renderers_and_cull_by_layer()
    {
        var hudGo = new GameObject("hud camera");
        var hud = hudGo.AddComponent<Camera>();
        hud.orthographic = true;
        hud.orthographicSize = 5;
        hud.cullingMask = LayerMask.GetMask("HUD");
        var map = new GameObject("map camera").AddComponent<Camera>();
        // The complement draws every layer but HUD, so the two cameras never draw the same layer.
        map.cullingMask = ~LayerMask.GetMask("HUD");

        Assert.Equal(new[] { hud, map }, Enumerable.Range(0, Camera.allCameras.Count).Select(i => Camera.allCameras[i]));
        int hudLayer = LayerMask.NameToLayer("HUD");
        Assert.True(hud.Draws(hudLayer));
        Assert.False(hud.Draws(0));
        Assert.False(map.Draws(hudLayer));
        Assert.True(map.Draws(0));
        // A camera left at its default mask draws even the highest layer. It also joins the list,
        // which is why two cameras remain after one is destroyed below.
        Assert.True(new GameObject("default").AddComponent<Camera>().Draws(31));

        GameObject.Destroy(hudGo);
        Assert.Equal(map, Camera.allCameras[0]);
        Assert.Equal(2, Camera.allCameras.Count);
    }

    /// <summary>
    /// Lookup is case-sensitive: "HUD" is 9 but "hud" is unknown. Unknown, empty and null names all
    /// give -1 rather than an exception.
    /// </summary>
    public static TheoryData<string?, int> LayerNames => new()
    {
        { "Default", 0 },
        { "UI", 5 },
        { "Map", 8 },
        { "HUD", 9 },
        { "hud", -1 },
        { "Nope", -1 },
        { "", -1 },
        { null, -1 },
    };

    [Theory]
    [MemberData(nameof(LayerNames))]
    public void Layer_names_and_numbers_map_both_ways(string? name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // -1 is no layer, so there is no name to map back to.
        if (layer >= 0)
            Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// 3 and 31 are valid numbers without a name, while 32 and -1 lie outside 0..31; all four give
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unnamed_or_invalid_layers_have_an_empty_name(int layer)
    {
        Assert.Equal("", LayerMask.LayerToName(layer));
    }

    [Fact]
    public void Masks_combine_named_layers_and_ignore_unknown_names()
    {
        // Bits 9 and 0 make 513. The unknown name adds nothing, although its lookup gives -1.
        Assert.Equal((1 << 9) | (1 << 0), LayerMask.GetMask("HUD", "Default", "Nope"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.True(LayerMask.Contains(1 << 8, 8));
        Assert.False(LayerMask.Contains(1 << 8, 9));
        // A full mask still holds no layer outside 0..31 (a shift would wrap around).
        Assert.False(LayerMask.Contains(-1, 32));
        // C# uses only the low five bits of the shift count for an int, so 1 << 32 equals 1 << 0
        // and 1 << -1 equals 1 << 31. Both bits are set in a full mask, so a shift alone would
        // answer true.
        Assert.False(LayerMask.Contains(-1, -1));
    }
}
