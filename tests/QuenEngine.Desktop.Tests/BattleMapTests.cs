using System.Globalization;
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
        // (its buffers hold every token slot, so armies setting out never re-declare them) and
        // each line mesh that has quads (strips of either side, markers) with its 4096 vertices.
        long lineMeshes = Long(s, "meshes") - 2;
        Assert.InRange(lineMeshes, 0, 3);
        Assert.Equal(4 + 4 * Long(s, "token_slots") + 4096 * lineMeshes, Long(s, "vertices"));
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
            Assert.InRange(Long(s, "meshes"), 4, 5);
        }
        else
        {
            // Strips and markers gone from what the renderer drew: only the terrain and the tokens remain.
            Assert.Equal((0L, 0L, 0L), (Long(s, "lines"), Long(s, "markers"), Long(s, "line_quads")));
            Assert.Equal(2, Long(s, "meshes"));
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
        string host = HostProcess.CopyBuild();
        string config = Path.Combine(Path.GetDirectoryName(host)!, "StreamingAssets", "Config", "LineMeshAssetConfig.json");
        string good = File.ReadAllText(config);
        if (content == null)
            File.Delete(config);
        else
            File.WriteAllText(config, content);

        // OK is pressed every 30 frames: each retry meets the same fault and the box again, until the file is mended.
        int boxes = 0;
        var run = HostProcess.Run(host, line =>
        {
            if (line.StartsWith("host: confirmed the message box", StringComparison.Ordinal) && ++boxes == 2)
                File.WriteAllText(config, good);
        }, "--headless", "--frames", "360", "--stats", "--confirm-message-box", "30", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, what + "\n" + run.All);
        Assert.DoesNotContain("Exception", run.All);
        var confirmed = run.Stdout.Split('\n').Where(l => l.StartsWith("host: confirmed the message box", StringComparison.Ordinal)).ToArray();
        Assert.True(confirmed.Length >= 2, run.All);
        foreach (var box in confirmed.Take(2))
        {
            Assert.Contains("Game data is damaged: Config/LineMeshAssetConfig.json ", box);
            Assert.Contains(detail, box);
            Assert.EndsWith("Press OK to try again.\"", box);
        }
        // Mended after the second OK: the next retry reads it and the launch goes on to the map.
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        Assert.True(Long(Summary(run), "lines") > 0, run.Stdout);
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

    [SkippableFact]
    public void Window_screenshot_shows_the_terrain_under_the_unit_tokens()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests run under xvfb-run (see .ci/run)");
        string shot = Path.Combine(HostProcess.TempDir("shot"), "map.png");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "1500", "--screenshot", shot, "--stats", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[LaunchFlow](ShowMap)map shown", run.Stdout);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);

        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * image.Width + x) * 3;
                    if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                        n++;
                }
            return n;
        }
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
    }
}
