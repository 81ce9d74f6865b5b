/*
 * Checks shader lookup, property ids and the state a material keeps on top of them. Shader.Find
 * gives one shared object per name, and PropertyToID gives each property name one number, which
 * materials accept in place of the name. ShaderTests covers those process-wide tables, including
 * requests from several threads at once. MaterialTests then builds a new material for each test
 * through NewMaterial and checks its floats, textures, keywords and the version number that tells
 * of changes.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Tests.Rendering;

[Collection(RenderingSceneCollection.Name)]
public class ShaderTests
{
    [Theory]
    [InlineData(Shader.HudSpriteText)]
    [InlineData(Shader.HudOnlyText)]
    [InlineData(Shader.LineStrip)]
    [InlineData(Shader.LinePoint)]
    [InlineData(Shader.UnlitTexture)]
    public void The_games_shaders_are_found_by_name_as_one_object_each(string name)
    {
        using var cap = LogCapture.Start();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal(name, shader.name);
        Assert.Same(shader, Shader.Find(name));
        // An unknown name logs an error, so a successful lookup has to stay silent.
        Assert.Empty(cap.Lines);
    }

    [Theory]
    [InlineData("Quen/HUD/Nope")]
    [InlineData("quen/hud/spritetext")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_names_give_null_and_one_error(string? name)
    {
        using var cap = LogCapture.Start();
        Assert.Null(Shader.Find(name));
        var error = Assert.Single(cap.Errors);
        // The name is expected in quotes, so even a null one, which interpolates to nothing,
        // leaves a visible pair of quotes in the message.
        Assert.Contains($"'{name}'", error);
    }

    [Fact]
    public void A_registered_name_becomes_findable()
    {
        const string name = "Test/Registered";
        var shader = Shader.Register(name);
        Assert.Same(shader, Shader.Find(name));
        // Registering a name again returns the existing shader, so references handed out earlier
        // stay valid.
        Assert.Same(shader, Shader.Register(name));
        Assert.Contains(name, Shader.knownNames);
    }

    [Fact]
    public void Property_ids_are_stable_per_name_and_distinct_between_names()
    {
        int hudTex = Shader.PropertyToID("_HUDTex");
        Assert.Equal(hudTex, Shader.PropertyToID("_HUDTex"));
        Assert.NotEqual(hudTex, Shader.PropertyToID("_OutLineWidth"));
        // Names differing only in case are separate properties.
        Assert.NotEqual(hudTex, Shader.PropertyToID("_hudtex"));
        Assert.Equal("_HUDTex", Shader.PropertyIDToName(hudTex));
        // An id that was not handed out gives null and not an exception.
        Assert.Null(Shader.PropertyIDToName(int.MinValue));
    }

    [Fact]
    public void Names_asked_for_at_once_from_many_threads_get_one_id_each()
    {
        // Static initialisers ask for ids from whichever thread loads them first.
        string run = Guid.NewGuid().ToString("N");
        // The random part makes the names new to the process, so their ids have to be created
        // during the race and not merely looked up.
        var names = Enumerable.Range(0, 64).Select(i => $"_Race{run}_{i}").ToArray();
        var seen = new int[8][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, t =>
        {
            // Each thread walks the names from another starting point, so first requests collide.
            seen[t] = names.Select((_, i) => Shader.PropertyToID(names[(i + t * 8) % names.Length])).ToArray();
        });

        var ids = names.Select(Shader.PropertyToID).ToArray();
        // Fewer distinct ids than names would mean that two names were given the same number.
        Assert.Equal(names.Length, ids.Distinct().Count());
        for (int t = 0; t < seen.Length; t++)
        {
            // Undoes the shifted walk: seen[t][i] belongs to name (i + t * 8) % 64, so thread 7 at
            // step 10 asked for name 66 % 64 = 2.
            for (int i = 0; i < names.Length; i++)
                Assert.Equal(ids[(i + t * 8) % names.Length], seen[t][i]);
        }
        Assert.Equal(names, ids.Select(Shader.PropertyIDToName));
    }
}

public class MaterialTests
{
    /// <summary>
    /// Find returns null for unknown names; the built-in name used here is known, hence the "!".
    /// </summary>
    private static Material NewMaterial() => new(Shader.Find(Shader.HudSpriteText)!);

    [Fact]
    public void Floats_set_by_name_and_by_id_are_the_same_property()
    {
        var m = NewMaterial();
        int id = Shader.PropertyToID("_OutLineWidth");

        Assert.Equal(0f, m.GetFloat(id));
        // Reading an unset float gives 0 without creating it, so HasFloat tells "unset" from "set
        // to 0".
        Assert.False(m.HasFloat(id));
        m.SetFloat("_OutLineWidth", 2.5f);
        Assert.Equal(2.5f, m.GetFloat(id));
        m.SetFloat(id, 3f);
        Assert.Equal(3f, m.GetFloat("_OutLineWidth"));
        // Writing once by name and once by id must leave a single entry.
        Assert.Equal(new[] { id }, m.floatPropertyIds);
        Assert.Equal(0f, m.GetFloat("_Other"));
    }

    [Fact]
    public void Textures_keep_their_own_offset_and_scale_and_the_main_texture_is_MainTex()
    {
        var m = NewMaterial();
        var font = new Texture2D(8, 8) { name = "font" };
        var atlas = new Texture2D(4, 4) { name = "atlas" };

        Assert.Null(m.mainTexture);
        Assert.Equal(Vector2.Zero, m.mainTextureOffset);
        Assert.Equal(Vector2.One, m.mainTextureScale);

        // The offset is set before there is a texture and must survive the assignment on the next
        // line.
        m.mainTextureOffset = new Vector2(0.5f, 0.25f);
        m.mainTexture = font;
        m.mainTextureScale = new Vector2(2, 3);
        m.SetTexture(Shader.PropertyToID("_HUDTex"), atlas);

        Assert.Same(font, m.GetTexture(Material.MainTexturePropertyName));
        Assert.Same(atlas, m.GetTexture("_HUDTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale(Shader.PropertyToID("_MainTex")));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_HUDTex"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_HUDTex"));

        GameObject.Destroy(atlas);
        // A destroyed texture reads back as null although the material's slot was never cleared.
        Assert.Null(m.GetTexture("_HUDTex"));
    }

    [Fact]
    public void Keywords_switch_on_and_off_independently()
    {
        var m = NewMaterial();
        Assert.False(m.IsKeywordEnabled("ENABLE_OUT_LINE"));

        m.EnableKeyword("ENABLE_OUT_LINE");
        m.EnableKeyword("ENABLE_OUT_LINE");
        m.EnableKeyword("OTHER");
        Assert.True(m.IsKeywordEnabled("ENABLE_OUT_LINE"));
        // Three calls but two keywords: enabling one twice counts once, so a single disable is
        // enough to switch it off.
        Assert.Equal(2, m.enabledKeywords.Count);

        m.DisableKeyword("ENABLE_OUT_LINE");
        // Disabling a keyword that was never on is allowed and does nothing.
        m.DisableKeyword("NEVER_ON");
        Assert.False(m.IsKeywordEnabled("ENABLE_OUT_LINE"));
        Assert.True(m.IsKeywordEnabled("OTHER"));
        Assert.False(m.IsKeywordEnabled("enable_out_line"));
    }

    [Fact]
    public void Version_moves_only_on_real_changes()
    {
        var texture = new Texture2D(2, 2);
        (string name, Action<Material> change, bool changes)[] steps =
        {
            ("new float", m => m.SetFloat("_A", 1), true),
            ("same float again", m => m.SetFloat("_A", 1), false),
            ("new texture", m => m.SetTexture("_T", texture), true),
            ("same texture again", m => m.SetTexture("_T", texture), false),
            ("offset", m => m.SetTextureOffset("_T", Vector2.One), true),
            ("same scale as before", m => m.SetTextureScale("_T", Vector2.One), false),
            ("keyword on", m => m.EnableKeyword("K"), true),
            ("keyword already on", m => m.EnableKeyword("K"), false),
            ("keyword off", m => m.DisableKeyword("K"), true),
            ("shader", m => m.shader = Shader.Find(Shader.HudOnlyText)!, true),
        };
        var material = NewMaterial();
        // The steps share one material and build on each other: "same float again" is a repeat
        // only because the step before set 1. The scale step changes nothing because an unset
        // scale is already one.
        foreach (var (name, change, changes) in steps)
        {
            int before = material.version;
            change(material);
            // Only a difference is required, not a step of one; the step's name is the failure
            // message.
            Assert.True(changes == (material.version != before), name);
        }
    }

    [Fact]
    public void A_material_needs_a_shader()
    {
        Assert.Throws<ArgumentNullException>(() => new Material(null!));
        // The setter must refuse null as the constructor does, or a material could lose its shader
        // later.
        Assert.Throws<ArgumentNullException>(() => NewMaterial().shader = null!);
    }
}
