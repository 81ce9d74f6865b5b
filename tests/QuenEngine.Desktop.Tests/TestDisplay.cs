namespace QuenEngine.Desktop.Tests;

/// <summary>
/// Whether window and drawing tests can run here, decided once for all of them. Outside CI a
/// missing display skips them with the reason; under CI (env CI set) it fails them, so a run
/// that never drew cannot pass.
/// </summary>
internal static class TestDisplay
{
    // The bundled raylib opens windows through X only; a Wayland desktop counts through its X server.
    public static string? Missing { get; } = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "no display (DISPLAY is not set): window and drawing tests run under xvfb-run (see .ci/run)"
        : null;

    /// <summary>True when the CI environment variable is set to anything but "false" or "0".</summary>
    public static bool InCi { get; } = Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci
        && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Returns when there is a display; otherwise skips the test, or fails it under CI.</summary>
    public static void Require()
    {
        if (Missing == null)
            return;
        if (InCi)
            Assert.Fail(Missing + "; CI is set, so this test must run, not skip");
        Skip.If(true, Missing);
    }
}
