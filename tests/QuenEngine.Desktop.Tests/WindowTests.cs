using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;

namespace QuenEngine.Desktop.Tests;

public class WindowTests
{
    [SkippableFact]
    public void Window_opens_boots_and_closes_after_the_frame_limit()
    {
        TestDisplay.Require();
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "30", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[GameLoaderEntry](Start)Game started", run.Stdout);
        Assert.Contains("boot: entered the game module", run.Stdout);
    }

    [SkippableFact]
    public void Window_shows_a_boot_error_and_stays_responsive()
    {
        TestDisplay.Require();
        string host = HostProcess.CopyBuild();
        File.Delete(HostProcess.ModuleIn(host));
        var run = HostProcess.Run(host, "--frames", "20", "--persistent-dir", HostProcess.TempDir("data"));
        // The loop kept running to its frame limit after the error, then reported it.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Load [", run.Stderr);
    }

    [SkippableFact]
    public void Window_run_with_a_refused_game_option_closes_the_window_opened_beside_the_boot_and_exits_2()
    {
        TestDisplay.Require();
        // The window opens on a worker while the boot runs; the game refuses the option inside the
        // boot, so the host must close that window (taking its context back) before it exits.
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "30", "--persistent-dir", HostProcess.TempDir("data"), "--units", "0");
        Assert.True(run.ExitCode == 2, run.All);
        Assert.Contains("error: --units needs a whole number from 1 to 200000, got '0'", run.Stderr);
        Assert.DoesNotContain("cannot open a window", run.Stderr);
        Assert.DoesNotContain("[LaunchFlow]", run.Stdout);
    }

    [Fact]
    public void Without_a_display_the_boot_runs_and_the_host_exits_3_with_its_message()
    {
        var none = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        var run = HostProcess.Run(HostProcess.BuiltHostDll, null, none, "--frames", "2", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 3, run.All);
        Assert.Contains("error: cannot open a window (no display?)", run.Stderr);
        // The boot does not wait for the window, so it ran before the host found there was none.
        Assert.Contains("[GameLoaderEntry](Start)Game started", run.Stdout);
    }

    [SkippableFact]
    public void Screenshot_saves_the_window_as_PNG_and_exits()
    {
        TestDisplay.Require();
        string shot = Path.Combine(HostProcess.TempDir("shot"), "frame.png");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "10", "--screenshot", shot, "--stats", "--bench-hud", "100",
            "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("stats: frames=10 ", run.Stdout);
        // The bench's 100 quads went up as one mesh and were drawn; the game's own meshes (the line
        // meshes it sets up while loading) may be drawn beside them.
        Assert.Contains("bench-hud: quads=100 meshes=1 ", run.Stdout);
        var drawn = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"draw_calls=(\d+) meshes=(\d+) vertices=(\d+)");
        Assert.True(drawn.Success, run.Stdout);
        Assert.True(int.Parse(drawn.Groups[1].Value) >= 1 && int.Parse(drawn.Groups[3].Value) >= 400, drawn.Value);
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height, big-endian, right after the chunk header.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((1280, 720), (width, height));

        // What the window showed: the launch screen over its background, with the bar started.
        var frame = PngTexture.Decode(png, shot, "frame")!;
        string packaged = Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets");
        var background = PngTexture.Load(Path.Combine(packaged, "Textures", "launch_bg.png"))!;
        int off = 0, samples = 0;
        // Rows are counted from the bottom; above y 160 nothing but the background is drawn.
        for (int y = 160; y < height; y += 7)
        {
            for (int x = 0; x < width; x += 7, samples++)
            {
                if (Distance(frame.GetPixel(x, y), background.GetPixel(x, y)) > 4)
                    off++;
            }
        }
        Assert.True(off == 0, $"{off} of {samples} background samples differ from launch_bg.png");

        var atlas = SpriteAtlas.Load(Path.Combine(packaged, "Atlases", "hud.json"))!;
        Color32 fill = Centre(atlas.GetSprite("bar_progress")!), track = Centre(atlas.GetSprite("bar_progress_bg")!);
        // The bar's middle row: the fill (inset 4 in the 760 x 36 bar, 72 above the bottom) from
        // the left, the track to the right of it; after 10 frames the bar is started, far from full.
        int filled = 0, empty = 0, lastFill = -1, firstTrack = int.MaxValue;
        for (int x = 264; x < 1016; x++)
        {
            var c = frame.GetPixel(x, 90);
            if (Distance(c, fill) <= 6)
            {
                filled++;
                lastFill = x;
            }
            else if (Distance(c, track) <= 6)
            {
                empty++;
                firstTrack = Math.Min(firstTrack, x);
            }
        }
        Assert.True(filled >= 8 && empty >= 300 && filled + empty >= 740 && lastFill < firstTrack,
            $"bar row: {filled} fill pixels up to x {lastFill}, {empty} track pixels from x {firstTrack}");

        var colours = new HashSet<int>();
        foreach (var c in frame.GetPixels32())
            colours.Add(c.r << 16 | c.g << 8 | c.b);
        Assert.True(colours.Count >= 2000, $"{colours.Count} distinct colours");
    }

    [SkippableFact]
    public void First_frame_shows_the_launch_screen_with_its_text()
    {
        TestDisplay.Require();
        // The boot does not wait for the font; its texts must still have it when the first frame is drawn.
        string shot = Path.Combine(HostProcess.TempDir("shot"), "first.png");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "1", "--screenshot", shot, "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        var frame = PngTexture.Decode(File.ReadAllBytes(shot), shot, "frame")!;
        string packaged = Path.Combine(Path.GetDirectoryName(HostProcess.BuiltHostDll)!, "StreamingAssets");
        var background = PngTexture.Load(Path.Combine(packaged, "Textures", "launch_bg.png"))!;
        // Rows from the bottom: the percentage sits over the bar's centre, the version line in the lower right corner.
        Assert.True(Glyphs(frame, background, 600, 680, 112, 145) >= 20, "no percentage text over the bar");
        Assert.True(Glyphs(frame, background, 1100, 1276, 8, 36) >= 40, "no version line");
    }

    /// <summary>Light pixels in a box where the background has none of its own: glyphs drawn there.</summary>
    private static int Glyphs(Texture2D frame, Texture2D background, int x0, int x1, int y0, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = frame.GetPixel(x, y);
                if (c.r > 150 && c.g > 150 && c.b > 150 && Distance(c, background.GetPixel(x, y)) > 60)
                    count++;
            }
        }
        return count;
    }

    private static int Distance(Color32 a, Color32 b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    private static Color32 Centre(Sprite sprite) =>
        sprite.texture!.GetPixel((int)(sprite.rect.x + sprite.rect.width / 2), (int)(sprite.rect.y + sprite.rect.height / 2));
}
