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
}
