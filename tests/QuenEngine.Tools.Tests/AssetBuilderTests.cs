using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Tools;

namespace QuenEngine.Tools.Tests;

/// <summary>One build of the assets shared by the tests that only read it.</summary>
public sealed class BuiltAssets
{
    public BuiltAssets()
    {
        directory = Path.Combine(Path.GetTempPath(), "quen-tools-tests", "assets-" + Guid.NewGuid().ToString("N"));
        files = AssetBuilder.Build(directory);
    }

    public string directory { get; }

    public IReadOnlyList<string> files { get; }

    public string PathOf(string relative) => Path.Combine(directory, relative);
}

public class AssetBuilderTests : IClassFixture<BuiltAssets>
{
    private readonly BuiltAssets m_Assets;

    public AssetBuilderTests(BuiltAssets assets) => m_Assets = assets;

    private SpriteAtlas LoadAtlas(string relative)
    {
        using var cap = LogCapture.Start();
        var atlas = SpriteAtlas.Load(m_Assets.PathOf(relative));
        Assert.Empty(cap.Errors);
        return Assert.IsType<SpriteAtlas>(atlas);
    }

    private static Sprite[] Sprites(SpriteAtlas atlas)
    {
        var sprites = new Sprite[atlas.spriteCount];
        atlas.GetSprites(sprites);
        return sprites;
    }

    [Fact]
    public void Every_directory_the_builder_writes_is_published_with_the_game()
    {
        // A generated directory missing from the host's publish list leaves a published game
        // without it (the battle map once was).
        string project = Path.Combine(AssetBuilderTemplateTests.RepoRoot(), "src", "QuenEngine.Desktop", "QuenEngine.Desktop.csproj");
        var items = System.Xml.Linq.XDocument.Load(project).Descendants()
            .Where(e => e.Name.LocalName is "_QuenGenerated" or "FileWrites")
            .Select(e => (kind: e.Name.LocalName, include: (string?)e.Attribute("Include") ?? ""))
            .ToList();
        var dirs = m_Assets.files.Where(f => f.IndexOfAny(['/', '\\']) > 0).Select(f => f.Split('/', '\\')[0]).Distinct().ToList();
        Assert.Contains(AssetBuilder.MapDirectory, dirs);
        foreach (string dir in dirs)
        {
            foreach (string kind in new[] { "_QuenGenerated", "FileWrites" })
                Assert.True(items.Any(i => i.kind == kind && i.include.Contains($"StreamingAssets/{dir}/*")), $"{dir} is not in {kind}");
        }
    }

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_leaves_unchanged_files_alone()
    {
        var first = m_Assets.files.ToDictionary(f => f, f => File.ReadAllBytes(m_Assets.PathOf(f)));
        string again = Path.Combine(Path.GetTempPath(), "quen-tools-tests", "assets-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(m_Assets.files, AssetBuilder.Build(again));
        foreach (var (file, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file + " differs between builds");

        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string hud = Path.Combine(again, AssetBuilder.HudAtlasPath);
        File.SetLastWriteTimeUtc(hud, old);
        File.WriteAllText(Path.Combine(again, AssetBuilder.LaunchBackgroundPath), "damaged");
        AssetBuilder.Build(again);
        Assert.Equal(old, File.GetLastWriteTimeUtc(hud));
        Assert.Equal(first[AssetBuilder.LaunchBackgroundPath], File.ReadAllBytes(Path.Combine(again, AssetBuilder.LaunchBackgroundPath)));
    }

    [Fact]
    public void Hud_atlas_has_a_dozen_icons_and_nine_slice_frames_and_bars()
    {
        var atlas = LoadAtlas(AssetBuilder.HudAtlasPath);
        var sprites = Sprites(atlas);
        var names = sprites.Select(s => SpriteAtlas.RemoveCloneSuffix(s.name)).ToArray();

        var icons = sprites.Where(s => s.name.StartsWith("icon_")).ToArray();
        Assert.True(icons.Length >= 12, $"{icons.Length} icons");
        Assert.All(icons, s => Assert.Equal((32f, 32f, false), (s.rect.width, s.rect.height, s.hasBorder)));
        var sliced = sprites.Where(s => s.hasBorder).Select(s => SpriteAtlas.RemoveCloneSuffix(s.name)).ToArray();
        Assert.True(sliced.Count(n => n.StartsWith("frame_")) >= 3, string.Join(", ", sliced));
        Assert.True(sliced.Count(n => n.StartsWith("bar_")) >= 3, string.Join(", ", sliced));
        Assert.Contains("bar_bg", sliced);
        Assert.Contains("bar_hp", sliced);
        Assert.Contains("white", names);
        // Atlas order is the HUD's sprite id order: icons first, as listed.
        Assert.Equal(AssetBuilderHudArt.Icons, names.Take(AssetBuilderHudArt.Icons.Length));
    }

    [Theory]
    [InlineData("Atlases/hud.json")]
    [InlineData("Atlases/markers.json")]
    public void Packed_sprites_keep_apart_and_each_shows_something(string atlasPath)
    {
        var sprites = Sprites(LoadAtlas(atlasPath));
        for (int i = 0; i < sprites.Length; i++)
        {
            for (int j = i + 1; j < sprites.Length; j++)
            {
                // At least two pixels apart: each side's edge pixels are repeated one pixel outwards.
                Rect a = sprites[i].rect, b = sprites[j].rect;
                bool apart = a.xMax + 2 <= b.xMin || b.xMax + 2 <= a.xMin || a.yMax + 2 <= b.yMin || b.yMax + 2 <= a.yMin;
                Assert.True(apart, $"{sprites[i].name} {a} and {sprites[j].name} {b} touch");
            }
        }
        foreach (var s in sprites)
        {
            int opaque = 0, total = 0;
            ForEachPixel(s, (_, _, c) =>
            {
                total++;
                if (c.a > 200)
                    opaque++;
            });
            Assert.True(opaque >= total / 8, $"{s.name}: only {opaque} of {total} pixels are opaque");
        }
    }

    [Fact]
    public void Stretched_middle_of_every_nine_slice_sprite_is_alike_along_the_stretch()
    {
        // Columns between the left and right border repeat when a sliced sprite is widened, so they
        // must be identical or the stretch shows streaks.
        var sliced = Sprites(LoadAtlas(AssetBuilder.HudAtlasPath)).Where(s => s.hasBorder).ToArray();
        Assert.NotEmpty(sliced);
        foreach (var s in sliced)
        {
            var t = s.texture!;
            int x0 = (int)(s.rect.x + s.border.X), x1 = (int)(s.rect.xMax - s.border.Z);
            Assert.True(x1 > x0, $"{s.name} has no middle column");
            for (int y = (int)s.rect.y; y < (int)s.rect.yMax; y++)
            {
                for (int x = x0 + 1; x < x1; x++)
                    Assert.True(t.GetPixel(x, y) == t.GetPixel(x0, y), $"{s.name}: column {x - s.rect.x} differs from {x0 - s.rect.x} at row {y - s.rect.y}");
            }
        }
    }

    [Fact]
    public void Icons_stand_clear_of_their_cell_edges()
    {
        // Icons are drawn at any size: a pixel on the cell edge would bleed as a line when scaled.
        foreach (var s in Sprites(LoadAtlas(AssetBuilder.HudAtlasPath)).Where(s => s.name.StartsWith("icon_")))
        {
            ForEachPixel(s, (x, y, c) =>
            {
                bool edge = x == 0 || y == 0 || x == s.rect.width - 1 || y == s.rect.height - 1;
                Assert.False(edge && c.a > 64, $"{s.name} touches its edge at ({x}, {y})");
            });
        }
    }

    [Fact]
    public void Marker_atlas_has_distinct_start_and_end_flags()
    {
        var atlas = LoadAtlas(AssetBuilder.MarkerAtlasPath);
        var start = atlas.GetSprite("marker_start");
        var end = atlas.GetSprite("marker_end");
        Assert.NotNull(start);
        Assert.NotNull(end);
        Assert.Equal(start.rect.size, end.rect.size);
        int differing = 0;
        ForEachPixel(start, (x, y, c) =>
        {
            if (c != end.texture!.GetPixel((int)end.rect.x + x, (int)end.rect.y + y))
                differing++;
        });
        Assert.True(differing > start.rect.width * start.rect.height / 10, $"only {differing} pixels differ");
    }

    [Fact]
    public void Line_strips_are_white_seamless_and_differ()
    {
        using var cap = LogCapture.Start();
        var mine = PngTexture.Load(m_Assets.PathOf(AssetBuilder.MyArmyLinePath))!;
        var other = PngTexture.Load(m_Assets.PathOf(AssetBuilder.OtherArmyLinePath))!;
        Assert.Empty(cap.Errors);
        Assert.NotEqual(mine.name, other.name);
        Assert.False(mine.GetPixelData().SequenceEqual(other.GetPixelData()));
        foreach (var t in new[] { mine, other })
        {
            for (int y = 0; y < t.height; y++)
            {
                // u repeats along the line: the last column must run on into the first.
                Assert.Equal(t.GetPixel(0, y), t.GetPixel(t.width - 1, y));
                for (int x = 0; x < t.width; x++)
                {
                    var c = t.GetPixel(x, y);
                    Assert.True(c.a == 0 || (c.r, c.g, c.b) == (255, 255, 255), $"{t.name}: ({x}, {y}) is {c}, not white, so the line colour would not tint it");
                }
            }
        }
    }

    [Fact]
    public void Launch_background_is_an_opaque_screen_sized_picture()
    {
        var bg = PngTexture.Load(m_Assets.PathOf(AssetBuilder.LaunchBackgroundPath))!;
        Assert.Equal((1280, 720), (bg.width, bg.height));
        var pixels = bg.GetPixels32();
        Assert.All(pixels, c => Assert.Equal(255, c.a));
        Assert.True(pixels.Distinct().Count() > 1000, "a picture, not a flat fill");
    }

    [Fact]
    public void Command_line_writes_the_assets_and_fails_without_an_output()
    {
        var entry = typeof(AssetBuilder).Assembly.EntryPoint!;
        string dir = Path.Combine(Path.GetTempPath(), "quen-tools-tests", "cli-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(0, entry.Invoke(null, [new[] { "build-assets", "--output", dir }]));
        Assert.All(m_Assets.files, f => Assert.True(File.Exists(Path.Combine(dir, f)), f));
        Assert.NotEqual(0, entry.Invoke(null, [new[] { "build-assets" }]));
    }

    private static void ForEachPixel(Sprite s, Action<int, int, Color32> visit)
    {
        var t = s.texture!;
        for (int y = 0; y < (int)s.rect.height; y++)
        {
            for (int x = 0; x < (int)s.rect.width; x++)
                visit(x, y, t.GetPixel((int)s.rect.x + x, (int)s.rect.y + y));
        }
    }
}
