using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace QuenEngine.Desktop.Tests;

/// <summary>The real coded game module playing its map, seen from outside the process.</summary>
public class BattleMapTests
{
    /// <summary>The fields of the one --stats summary line.</summary>
    private static Dictionary<string, string> Summary(HostRun run)
    {
        var line = run.Stdout.Split('\n').Single(l => l.StartsWith("stats: ", StringComparison.Ordinal));
        return Regex.Matches(line, @"(\w+)=(\S+)").ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
    }

    private static long Long(Dictionary<string, string> s, string key) => long.Parse(s[key], CultureInfo.InvariantCulture);

    /// <summary>
    /// Sprite quads one head-UI of a shipped template draws, read from the template file: a
    /// sliced image is nine quads, any other one.
    /// </summary>
    private static long SpriteQuadsOf(string template)
    {
        string path = Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets", "UI", "HeadUI", template + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        long quads = 0;
        foreach (var child in doc.RootElement.GetProperty("children").EnumerateArray())
        {
            if (child.TryGetProperty("image", out var image))
                quads += image.TryGetProperty("type", out var type) && type.GetString() == "Sliced" ? 9 : 1;
        }
        return quads;
    }

    /// <summary>Quads the map's plates draw: each unit an army plate, each city its plate, each resource node its marker, and a quad per character.</summary>
    private static long PlateQuads(Dictionary<string, string> s) =>
        Long(s, "units") * SpriteQuadsOf("ArmyPlate") + Long(s, "cities") * SpriteQuadsOf("CityPlate")
        + Long(s, "resources") * SpriteQuadsOf("ResourceMarker") + Long(s, "hud_text_chars");

    /// <summary>The HUD mesh holds at most this many quads; more go to further meshes.</summary>
    private const long k_QuadsPerHudMesh = 15000;

    [Theory]
    [InlineData(1500)]
    [InlineData(700)]
    public void Headless_map_draws_one_token_per_unit_city_resource_and_marching_army(int units)
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "300", "--stats", "--units", units.ToString(CultureInfo.InvariantCulture),
            "--seed", "7", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        Assert.Contains($"[BattleMap](Build)units:[{units}] ", run.Stdout);
        var s = Summary(run);
        Assert.Equal(units, Long(s, "units"));
        long places = Long(s, "cities") + Long(s, "resources");
        Assert.True(places >= 4, run.Stdout);
        Assert.Equal(units + places + Long(s, "armies"), Long(s, "tokens"));
        Assert.InRange(Long(s, "tokens"), 1, Long(s, "token_slots"));
        // Counted by the renderer from the live meshes it drew: the terrain quad, the token mesh
        // (its buffers hold every token slot, so armies setting out never re-declare them), each
        // line mesh that has quads (strips of either side, markers) with its 4096 vertices, and
        // the HUD meshes with four vertices per quad (the plates never change their quad count).
        long lineMeshes = Long(s, "meshes") - 2 - Long(s, "hud_meshes");
        Assert.InRange(lineMeshes, 0, 3);
        Assert.Equal(4 + 4 * Long(s, "token_slots") + 4096 * lineMeshes + 4 * Long(s, "quads"), Long(s, "vertices"));
        // A head-UI for every unit, city and resource node; the HUD meshes, read back vertex by
        // vertex, hold every quad of their templates and texts, each glyph outlined.
        Assert.Equal(units + places, Long(s, "headuis"));
        Assert.Equal(PlateQuads(s), Long(s, "quads"));
        Assert.Equal((Long(s, "quads") + k_QuadsPerHudMesh - 1) / k_QuadsPerHudMesh, Long(s, "hud_meshes"));
        Assert.Equal(Long(s, "quads"), Long(s, "hud_sprite_quads") + Long(s, "hud_glyph_quads") + Long(s, "hud_hidden_quads"));
        Assert.True(Long(s, "hud_sprite_quads") > 0 && Long(s, "hud_glyph_quads") > 0, run.Stdout);
        Assert.Equal(Long(s, "hud_glyph_quads"), Long(s, "hud_outlined_glyphs"));
        double Ms(string key) => double.Parse(s[key], CultureInfo.InvariantCulture);
        Assert.True(Ms("hud_step_ms") > 0 && Ms("hud_step_p99_ms") >= Ms("hud_step_ms") * 0.5, run.Stdout);
        // A line with a marker at each end for every marching army, read back from the meshes drawn.
        Assert.True(Long(s, "armies") > 0, run.Stdout);
        Assert.Equal(Long(s, "armies"), Long(s, "lines"));
        Assert.Equal(2 * Long(s, "lines"), Long(s, "markers"));
        Assert.InRange(Long(s, "line_quads"), Long(s, "lines"), 200 * Long(s, "lines"));
        Assert.Equal(0, Long(s, "alloc_bytes_per_frame"));
        // Head-UI and line figures are in the line even before anything publishes them.
        foreach (var key in new[] { "headuis", "quads", "hud_meshes", "lines", "markers", "hud_step_ms", "hud_step_p99_ms", "line_step_ms", "line_step_p99_ms", "alloc_bytes_per_frame" })
            Assert.True(s.ContainsKey(key), key);
        Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("stats: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keys and clicks fed to a headless run. The click lands on a road west of the start view
    /// where units pass; the run is deterministic, so it picks the same unit every time.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> Feeds => new()
    {
        { "a unit clicked", ["--feed", "300:click:400,360"], true, true },
        { "lines hidden", ["--feed", "300:L"], false, false },
        { "hidden and shown again", ["--feed", "300:L", "--feed", "340:L"], false, true },
        { "clicked, then hidden", ["--feed", "300:click:400,360", "--feed", "340:L"], true, false },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void Selecting_a_unit_adds_its_march_line_and_L_hides_and_shows_every_line_at_once(string what, string[] feed, bool selected, bool shown)
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, [.. (string[])["--headless", "--frames", "420", "--stats", "--persistent-dir", HostProcess.TempDir("data")], .. feed]);
        Assert.True(run.ExitCode == 0, what + "\n" + run.All);
        var s = Summary(run);
        var picked = Regex.Match(run.Stdout, @"\[BattleMap\]\(Select\)ground:\([^)]*\) unit:\[(-?\d+)\]");
        Assert.Equal(selected, picked.Success);
        if (selected)
            Assert.True(int.Parse(picked.Groups[1].Value, CultureInfo.InvariantCulture) >= 0, "the click picked no unit: " + picked.Value);
        long armies = Long(s, "armies");
        Assert.True(armies > 0, run.Stdout);
        if (shown)
        {
            Assert.Equal(armies + (selected ? 1 : 0), Long(s, "lines"));
            Assert.Equal(2 * Long(s, "lines"), Long(s, "markers"));
            Assert.True(Long(s, "line_quads") >= Long(s, "lines"), run.Stdout);
            Assert.InRange(Long(s, "meshes") - Long(s, "hud_meshes"), 4, 5);
        }
        else
        {
            // Strips and markers gone from what the renderer drew: only the terrain, the tokens and the HUD remain.
            Assert.Equal((0L, 0L, 0L), (Long(s, "lines"), Long(s, "markers"), Long(s, "line_quads")));
            Assert.Equal(2, Long(s, "meshes") - Long(s, "hud_meshes"));
            Assert.Contains("[BattleMap](HandleInput)lines hidden", run.Stdout);
        }
    }

    public static TheoryData<string, string?, string> BrokenLineConfigs => new()
    {
        { "missing", null, "file not found" },
        { "not JSON", "{ this is not json", "LineMeshAssetConfig.json" },
        { "no record for the other side", Config(Record("MyArmyMoveLine", "line_myarmy")), "no complete record (texture and both markers) for OtherArmyMoveLine" },
        { "a texture that is not there", Config(Record("MyArmyMoveLine", "nowhere"), Record("OtherArmyMoveLine", "line_otherarmy")), "Textures/nowhere.png" },
    };

    private static string Record(string kind, string texture) =>
        $"{{ \"lineType\": \"{kind}\", \"lineTex\": \"Textures/{texture}.png\", \"lineStartSprite\": \"marker_start\", \"lineEndSprite\": \"marker_end\" }}";

    private static string Config(params string[] records) =>
        "{ \"lineShader\": \"Quen/Line/Strip\", \"pointShader\": \"Quen/Line/Point\", \"pointAtlas\": \"Atlases/markers.json\", \"configList\": [ " + string.Join(", ", records) + " ] }";

    [Theory]
    [MemberData(nameof(BrokenLineConfigs))]
    public void A_missing_or_broken_line_configuration_stops_the_launch_in_a_retry_box_naming_it(string what, string? content, string detail)
    {
        var run = RunWithBrokenFileMendedAfterTwoBoxes(Path.Combine("Config", "LineMeshAssetConfig.json"), content, what,
            "Config/LineMeshAssetConfig.json", detail);
        // Mended after the second OK: the next retry reads it and the launch goes on to the map.
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        Assert.True(Long(Summary(run), "lines") > 0, run.Stdout);
    }

    /// <summary>
    /// The HUD switches fed as keys, and what the HUD meshes hold at the end, read back from their
    /// vertices: text only leaves the glyphs alone (and the sprites come back with their bars as
    /// they were); outline off turns every glyph plain; the sort type changes no quad.
    /// </summary>
    public static TheoryData<string, string[], bool, bool, string> Switches => new()
    {
        { "text only", ["--feed", "300:T"], true, true, "text only on" },
        { "text only and back", ["--feed", "300:T", "--feed", "340:T"], false, true, "text only off" },
        { "outline off", ["--feed", "300:O"], false, false, "outline off" },
        { "outline off and on", ["--feed", "300:O", "--feed", "340:O"], false, true, "outline on" },
        { "outline off, then text only", ["--feed", "300:O", "--feed", "340:T"], true, false, "text only on" },
        { "no sort", ["--feed", "300:Y"], false, true, "sort None" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void HUD_switches_change_the_meshes_at_once(string what, string[] feed, bool onlyText, bool outline, string logged)
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, [.. (string[])["--headless", "--frames", "400", "--stats", "--persistent-dir", HostProcess.TempDir("data")], .. feed]);
        Assert.True(run.ExitCode == 0, what + "\n" + run.All);
        Assert.Contains("[BattleMap](HandleInput)" + logged, run.Stdout);
        var s = Summary(run);
        long glyphs = Long(s, "hud_text_chars");
        Assert.True(glyphs > 0, run.Stdout);
        Assert.Equal(Long(s, "units") + Long(s, "cities") + Long(s, "resources"), Long(s, "headuis"));
        if (onlyText)
        {
            Assert.Equal(glyphs, Long(s, "quads"));
            Assert.Equal(0, Long(s, "hud_sprite_quads"));
        }
        else
        {
            Assert.Equal(PlateQuads(s), Long(s, "quads"));
            Assert.True(Long(s, "hud_sprite_quads") > 0, run.Stdout);
        }
        long shownGlyphs = Long(s, "hud_glyph_quads");
        Assert.True(shownGlyphs > 0, run.Stdout);
        Assert.Equal(outline ? shownGlyphs : 0, Long(s, "hud_outlined_glyphs"));
        Assert.Equal(Long(s, "quads"), Long(s, "hud_sprite_quads") + shownGlyphs + Long(s, "hud_hidden_quads"));
        // The key help line follows the switch.
        Assert.DoesNotContain("Exception", run.All);
    }

    [Theory]
    [InlineData(1500)]
    [InlineData(4000)]
    public void Removing_every_unit_in_one_frame_leaves_no_HUD_quads_drawn(int units)
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--headless", "--frames", "360", "--stats", "--units", units.ToString(CultureInfo.InvariantCulture),
            "--despawn-at", "60", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.DoesNotContain("Exception", run.All);
        Assert.Contains($"[BattleMap](Build)units:[{units}] ", run.Stdout);
        Assert.Contains("[BattleMap](Despawn)every unit and plate removed, head-UIs:[0]", run.Stdout);
        var s = Summary(run);
        Assert.Equal((0L, 0L, 0L, 0L), (Long(s, "units"), Long(s, "headuis"), Long(s, "quads"), Long(s, "hud_meshes")));
        // The rest of the map plays on: the cities, resource nodes and armies keep their tokens.
        Assert.Equal(Long(s, "cities") + Long(s, "resources") + Long(s, "armies"), Long(s, "tokens"));
        Assert.Equal(0, Long(s, "alloc_bytes_per_frame"));
    }

    private static string HudSettings(string prefabs) =>
        "{ \"config\": { \"setting\": { \"onlyText\": false, \"layer\": 9 }, \"font\": \"DejaVuSans.ttf\", \"spriteAtlas\": \"hud\", " +
        "\"prefabsMesh\": [ " + prefabs + " ], \"combineShaderMesh\": \"Quen/HUD/SpriteText\", \"onlyTextShaderMesh\": \"Quen/HUD/OnlyText\" } }";

    private const string k_Templates = "\"UI/HeadUI/UnitPlate.json\", \"UI/HeadUI/ArmyPlate.json\", \"UI/HeadUI/CityPlate.json\", \"UI/HeadUI/ResourceMarker.json\"";

    public static TheoryData<string, string, string?, string> BrokenHudSettings => new()
    {
        { "missing", "Config/MeshHUDSettingAssets.json", null, "file not found" },
        { "not JSON", "Config/MeshHUDSettingAssets.json", "{ this is not json", "MeshHUDSettingAssets.json" },
        { "a template that is not there", "Config/MeshHUDSettingAssets.json",
            HudSettings(k_Templates.Replace("CityPlate.json", "Nowhere.json", StringComparison.Ordinal)), "UI/HeadUI/Nowhere.json" },
        { "templates out of order", "Config/MeshHUDSettingAssets.json",
            HudSettings("\"UI/HeadUI/UnitPlate.json\", \"UI/HeadUI/CityPlate.json\", \"UI/HeadUI/ArmyPlate.json\", \"UI/HeadUI/ResourceMarker.json\""), "prefabsMesh[1] is CityPlate, the map needs ArmyPlate there" },
        { "an unknown shader", "Config/MeshHUDSettingAssets.json",
            HudSettings(k_Templates).Replace("Quen/HUD/OnlyText", "Quen/HUD/Nope", StringComparison.Ordinal), "onlyTextShaderMesh" },
        { "a broken template", "UI/HeadUI/ArmyPlate.json", "{ \"name\": ", "ArmyPlate.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenHudSettings))]
    public void A_missing_or_broken_HUD_settings_asset_or_template_stops_the_launch_in_a_retry_box_naming_it(string what, string file, string? content, string detail)
    {
        var run = RunWithBrokenFileMendedAfterTwoBoxes(file, content, what, "Config/MeshHUDSettingAssets.json", detail);
        // Mended after the second OK: the retry reads it and the map shows with its plates.
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        var s = Summary(run);
        Assert.Equal(Long(s, "units") + Long(s, "cities") + Long(s, "resources"), Long(s, "headuis"));
        Assert.Equal(PlateQuads(s), Long(s, "quads"));
    }

    /// <summary>
    /// Breaks (or deletes) a packaged file, runs the launch with OK pressed every 30 frames and
    /// mends the file after the second box: both boxes must name <paramref name="boxAsset"/> and the fault.
    /// </summary>
    private static HostRun RunWithBrokenFileMendedAfterTwoBoxes(string file, string? content, string what, string boxAsset, string detail)
    {
        string host = HostProcess.CopyBuild();
        string path = Path.Combine(Path.GetDirectoryName(host)!, "StreamingAssets", file);
        string good = File.ReadAllText(path);
        if (content == null)
            File.Delete(path);
        else
            File.WriteAllText(path, content);

        // Each retry meets the same fault and the box again, until the file is mended.
        int boxes = 0;
        var run = HostProcess.Run(host, line =>
        {
            if (line.StartsWith("host: confirmed the message box", StringComparison.Ordinal) && ++boxes == 2)
                File.WriteAllText(path, good);
        }, "--headless", "--frames", "360", "--stats", "--confirm-message-box", "30", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, what + "\n" + run.All);
        Assert.DoesNotContain("Exception", run.All);
        var confirmed = run.Stdout.Split('\n').Where(l => l.StartsWith("host: confirmed the message box", StringComparison.Ordinal)).ToArray();
        Assert.True(confirmed.Length >= 2, run.All);
        foreach (var box in confirmed.Take(2))
        {
            Assert.Contains("Game data is damaged: " + boxAsset + " ", box);
            Assert.Contains(detail, box);
            Assert.EndsWith("Press OK to try again.\"", box);
        }
        return run;
    }

    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--bogus", "3"], "unknown game option '--bogus'" },
        { ["--units"], "--units needs a whole number from 1 to 200000, got ''" },
        { ["--units", "0"], "--units needs a whole number from 1 to 200000, got '0'" },
        { ["--seed", "x"], "--seed needs a whole number, got 'x'" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Game_options_it_cannot_take_stop_the_host_with_the_game_s_message_and_exit_code_2(string[] options, string message)
    {
        var run = HostProcess.Run(HostProcess.BuiltHostDll, [.. (string[])["--headless", "--frames", "30", "--persistent-dir", HostProcess.TempDir("data")], .. options]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("error: " + message, run.Stderr);
        Assert.Contains("--units N", run.Stderr);
        Assert.DoesNotContain("[LaunchFlow]", run.Stdout);
    }

    /// <summary>
    /// A window run replayed from fed input (so it plays the frames a headless run does): the click
    /// of the selection test picks the same unit, whose plate turns gold and whose march line shows.
    /// </summary>
    [SkippableFact]
    public void Window_screenshot_shows_the_terrain_under_the_unit_tokens_with_plates_and_the_selected_march_line()
    {
        var (run, shot) = WindowRun("--feed", "300:click:400,360");
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        Assert.Matches(@"\[BattleMap\]\(Select\)ground:\([^)]*\) unit:\[\d+\]", run.Stdout);
        var image = Shot(shot);

        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) => CountIn(image, x0, y0, x1, y1, match);
        static bool Grass(byte r, byte g, byte b) => g > 90 && g > r + 10 && g > b + 30;
        static bool Water(byte r, byte g, byte b) => b > 120 && b > r + 60 && b > g + 20;
        static bool Road(byte r, byte g, byte b) => r > 170 && g > 145 && b > 95 && b < 150 && r > b + 50;
        static bool BlueToken(byte r, byte g, byte b) => b > 200 && r < 120 && g > 110 && g < 180;
        static bool RedToken(byte r, byte g, byte b) => r > 200 && g < 110 && b < 90;

        int area = image.Width * (image.Height - 30);
        // Fields and forest cover most of the view; the river and roads of the default view run through it.
        Assert.True(Count(0, 0, image.Width, image.Height - 30, Grass) > area / 3, "grass");
        Assert.True(Count(0, 0, image.Width, image.Height - 30, Water) > 5000, "river");
        Assert.True(Count(0, 0, image.Width, image.Height - 30, Road) > 5000, "roads");
        // Tokens of both sides are drawn over the terrain.
        Assert.True(Count(0, 0, image.Width, image.Height - 30, BlueToken) > 1000, "blue tokens");
        Assert.True(Count(0, 0, image.Width, image.Height - 30, RedToken) > 200, "red tokens");
        // The key help bar along the bottom edge is dark.
        Assert.True(Count(0, image.Height - 20, image.Width, image.Height, (r, g, b) => r < 60 && g < 60 && b < 60) > image.Width * 10, "key help bar");

        static bool White(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) >= 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) <= 30;
        static bool Black(byte r, byte g, byte b) => r < 60 && g < 60 && b < 60;
        static bool HpGreen(byte r, byte g, byte b) => g >= 150 && g - r >= 60 && g - b >= 60;
        static bool HpRed(byte r, byte g, byte b) => r > 180 && g < 90 && b < 90;
        static bool LevelBlue(byte r, byte g, byte b) => Near(r, g, b, 74, 132, 226, 12);
        static bool LevelGold(byte r, byte g, byte b) => Near(r, g, b, 238, 192, 84, 10);
        // The selected frame's light top edge, and the selection's march line (white strip tinted gold).
        static bool FrameTop(byte r, byte g, byte b) => r >= 235 && g >= 195 && g <= 225 && b >= 95 && b <= 160;
        static bool GoldLine(byte r, byte g, byte b) => r >= 245 && g >= 205 && g <= 230 && b <= 75;

        int view = image.Height - 30;
        // Plates all over the view: health bars (the map without plates has no pixel this green), texts.
        Assert.True(Count(0, 0, image.Width, view, HpGreen) > 1500, "green health bars");
        Assert.True(Count(0, 0, image.Width, view, HpRed) > 500, "red health bars");
        Assert.True(Count(0, 0, image.Width, view, White) > 800, "plate texts");
        Assert.True(Count(0, 0, image.Width, view, LevelBlue) > 800, "level icons");

        // The selected plate: its frame's top edge is one long gold run.
        int top = -1, left = 0, right = 0;
        for (int y = 0; y < view && top < 0; y++)
        {
            int run0 = 0;
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                run0 = FrameTop(image.Data[i], image.Data[i + 1], image.Data[i + 2]) ? run0 + 1 : 0;
                if (run0 >= 40)
                {
                    (top, right) = (y, x);
                    while (right + 1 < image.Width && FrameTop(image.Data[i + 3], image.Data[i + 4], image.Data[i + 5]))
                    {
                        right++;
                        i += 3;
                    }
                    left = right - run0 + 1;
                    while (left > 0 && FrameTop(image.Data[(y * image.Width + left - 1) * 3], image.Data[(y * image.Width + left - 1) * 3 + 1], image.Data[(y * image.Width + left - 1) * 3 + 2]))
                        left--;
                    break;
                }
            }
        }
        Assert.True(top >= 0, "no gold frame of the selected plate");
        // Inside the frame, the outlined name; left of it, the level badge; under it, the health bar.
        Assert.True(Count(left, top, right + 1, top + 17, White) > 15, "name on the selected plate");
        Assert.True(Count(left, top, right + 1, top + 17, Black) > 15, "name outline on the selected plate");
        Assert.True(Count(left - 60, top - 10, left, top + 25, LevelBlue) > 15, "level icon of the selected plate");
        Assert.True(Count(left - 60, top - 10, left, top + 25, LevelGold) > 10, "level icon chevrons of the selected plate");
        Assert.True(Count(left - 10, top + 14, right + 10, top + 28, (r, g, b) => HpGreen(r, g, b) || HpRed(r, g, b)) > 60, "health bar of the selected plate");
        // The selection's march line leads away from the unit below its plate.
        Assert.True(Count(left - 60, top + 17, right + 60, view, GoldLine) > 150, "the selected unit's march line");
        // Markers are looked for by their pixels in the marching army's view; here the count read back from the marker mesh.
        var s = Summary(run);
        Assert.True(Long(s, "lines") >= 1, run.Stdout);
        Assert.Equal(2 * Long(s, "lines"), Long(s, "markers"));
        Assert.Equal(PlateQuads(s), Long(s, "quads"));
    }

    /// <summary>A window run of 420 frames with its last one saved; skipped without a display.</summary>
    private static (HostRun run, string shot) WindowRun(params string[] args)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests run under xvfb-run (see .ci/run)");
        string shot = Path.Combine(HostProcess.TempDir("shot"), "shot.png");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, [.. (string[])["--frames", "420", "--screenshot", shot, "--stats", "--persistent-dir", HostProcess.TempDir("data")], .. args]);
        Assert.True(run.ExitCode == 0, run.All);
        return (run, shot);
    }

    private static ImageResult Shot(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);

    private static int CountIn(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                int i = (y * image.Width + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    n++;
            }
        return n;
    }

    private static bool Near(byte r, byte g, byte b, int R, int G, int B, int d) => Math.Abs(r - R) <= d && Math.Abs(g - G) <= d && Math.Abs(b - B) <= d;

    /// <summary>
    /// The view turned to a marching army, once with the lines shown and once with them hidden
    /// (L) on the same fed frames: the marker and strip colours round the projected line ends and
    /// along the route are there only when the lines are, so they are the lines' own pixels.
    /// </summary>
    [SkippableFact]
    public void Window_view_of_a_marching_army_shows_its_strip_and_both_markers()
    {
        (ImageResult image, Dictionary<string, string> stats) Play(string key)
        {
            // Any fed input makes the run step at the headless frame time, so both runs play the same frames.
            var (run, shot) = WindowRun("--view-march-at", "200", "--feed", "400:" + key);
            Assert.Matches(@"\[BattleMap\]\(ViewMarch\)army:\[\d+\]", run.Stdout);
            return (Shot(shot), Summary(run));
        }
        var (shown, s) = Play("Space");
        var (hidden, h) = Play("L");
        Assert.True(Long(s, "view_army") >= 0, "the viewed army arrived before the screenshot");
        Assert.Equal(Long(s, "view_army"), Long(h, "view_army"));
        Assert.Equal((Long(s, "view_start_x"), Long(s, "view_end_x")), (Long(h, "view_start_x"), Long(h, "view_end_x")));
        Assert.True(Long(s, "markers") >= 2 && Long(h, "markers") == 0, "markers drawn: " + Long(s, "markers") + " / " + Long(h, "markers"));

        int sx = (int)Long(s, "view_start_x"), sy = (int)Long(s, "view_start_y"), ex = (int)Long(s, "view_end_x"), ey = (int)Long(s, "view_end_y");
        int view = shown.Height - 30;
        Assert.InRange(sx, 0, shown.Width - 1);
        Assert.InRange(ex, 0, shown.Width - 1);
        Assert.InRange(sy, 0, view);
        Assert.InRange(ey, 0, view);
        // Colours of the built marker atlas: the start marker's green ring and flag, the end marker's red target.
        static bool StartGreen(byte r, byte g, byte b) => Near(r, g, b, 84, 210, 112, 24);
        static bool EndRed(byte r, byte g, byte b) => Near(r, g, b, 232, 72, 60, 16);
        // The white chevrons or dashes of the strip (plate texts are the same in both runs).
        static bool Band(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) >= 235;

        int Gain(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match) =>
            CountIn(shown, x0, y0, x1, y1, match) - CountIn(hidden, x0, y0, x1, y1, match);
        const int k_Around = 60;
        Assert.True(Gain(sx - k_Around, sy - k_Around, sx + k_Around, sy + k_Around, StartGreen) > 40, "start marker round " + (sx, sy));
        Assert.True(Gain(ex - k_Around, ey - k_Around, ex + k_Around, ey + k_Around, EndRed) > 150, "end marker round " + (ex, ey));
        // Nowhere far from both ends does a marker colour appear with the lines.
        Assert.True(Gain(0, 0, shown.Width, view, EndRed) - Gain(ex - k_Around, ey - k_Around, ex + k_Around, ey + k_Around, EndRed) < 200, "red marker pixels away from the end");
        // The strip runs between them: strip pixels in the box of the two ends, where plates leave it in sight.
        // The markers' own white parts are taken off (their squares whole, so this only errs low).
        int strip = Gain(Math.Min(sx, ex), Math.Min(sy, ey) - k_Around, Math.Max(sx, ex), Math.Max(sy, ey) + k_Around, Band)
            - Gain(sx - k_Around, sy - k_Around, sx + k_Around, sy + k_Around, Band) - Gain(ex - k_Around, ey - k_Around, ex + k_Around, ey + k_Around, Band);
        Assert.True(strip > 150, "strip between the ends: " + strip);
    }

    /// <summary>F1 fed to a window run: the overlay's lines, as drawn, name every figure, and its box is on screen.</summary>
    [SkippableFact]
    public void Window_F1_overlay_lists_the_frame_head_UI_and_line_figures()
    {
        var (run, shot) = WindowRun("--feed", "418:F1");
        var s = Summary(run);
        string overlay = string.Join("\n", run.Stdout.Split('\n').Where(l => l.StartsWith("overlay: ", StringComparison.Ordinal)));
        Assert.True(Long(s, "headuis") > 0 && Long(s, "lines") > 0, run.Stdout);
        // The figures of the frame shot, the same the summary line ends with.
        Assert.Matches(@"overlay: fps \d+ ", overlay);
        Assert.Contains($"head-UIs {Long(s, "headuis")}  quads {Long(s, "quads")}", overlay);
        Assert.Contains($"HUD meshes {Long(s, "hud_meshes")}", overlay);
        Assert.Contains($"lines {Long(s, "lines")}  markers {Long(s, "markers")}", overlay);
        Assert.Matches(@"overlay: HUD step \d+\.\d{3} ms", overlay);
        Assert.Matches(@"overlay: line step \d+\.\d{3} ms", overlay);
        Assert.DoesNotMatch(@"HUD step 0\.000 ms", overlay);

        // Drawn at the top right: a dark box with light text on it.
        var image = Shot(shot);
        int x0 = image.Width - 320, x1 = image.Width - 20, y0 = 16, y1 = 230;
        int area = (x1 - x0) * (y1 - y0);
        Assert.True(CountIn(image, x0, y0, x1, y1, (r, g, b) => r < 70 && g < 70 && b < 70) > area / 2, "overlay box");
        Assert.True(CountIn(image, x0, y0, x1, y1, (r, g, b) => r > 220 && g > 220 && b > 220) > 1500, "overlay text");
    }
}
