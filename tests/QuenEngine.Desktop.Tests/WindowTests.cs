namespace QuenEngine.Desktop.Tests;

public class WindowTests
{
    private static void RequireDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display: window tests run under xvfb-run (see .ci/run)");

    [SkippableFact]
    public void Window_opens_boots_and_closes_after_the_frame_limit()
    {
        RequireDisplay();
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "30", "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("[GameLoaderEntry](Start)Game started", run.Stdout);
        Assert.Contains("boot: entered the game module", run.Stdout);
    }

    [SkippableFact]
    public void Window_shows_a_boot_error_and_stays_responsive()
    {
        RequireDisplay();
        string host = HostProcess.CopyBuild();
        File.Delete(HostProcess.ModuleIn(host));
        var run = HostProcess.Run(host, "--frames", "20", "--persistent-dir", HostProcess.TempDir("data"));
        // The loop kept running to its frame limit after the error, then reported it.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Load [", run.Stderr);
    }

    [SkippableFact]
    public void Screenshot_saves_the_window_as_PNG_and_exits()
    {
        RequireDisplay();
        string shot = Path.Combine(HostProcess.TempDir("shot"), "frame.png");
        var run = HostProcess.Run(HostProcess.BuiltHostDll, "--frames", "10", "--screenshot", shot, "--stats", "--bench-hud", "100",
            "--persistent-dir", HostProcess.TempDir("data"));
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("stats: frames=10 ", run.Stdout);
        Assert.Contains("draw_calls=1 meshes=1 vertices=400", run.Stdout);
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR: width and height, big-endian, right after the chunk header.
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((1280, 720), (width, height));
    }
}
