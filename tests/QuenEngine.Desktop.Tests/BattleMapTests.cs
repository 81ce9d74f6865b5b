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
        // Counted by the renderer from the live meshes it drew: the terrain quad and a quad per token.
        Assert.Equal(4 + 4 * Long(s, "tokens"), Long(s, "vertices"));
        Assert.Equal(2, Long(s, "meshes"));
        // Head-UI and line figures are in the line even before anything publishes them.
        foreach (var key in new[] { "headuis", "quads", "hud_meshes", "lines", "markers", "hud_step_ms", "hud_step_p99_ms", "line_step_ms", "line_step_p99_ms", "alloc_bytes_per_frame" })
            Assert.True(s.ContainsKey(key), key);
        Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("stats: ", StringComparison.Ordinal));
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
