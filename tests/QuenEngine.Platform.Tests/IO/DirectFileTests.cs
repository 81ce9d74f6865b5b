/*
 * Compares DirectFile.TryReadAllBytes with File.ReadAllBytes and pins down when it answers null
 * instead of bytes. Null means the caller has to go through the framework, so it is expected on
 * unsupported platforms and for paths the direct read declines. The last test follows such a path
 * through JsonAsset.Load to the error that gets logged.
 */
using System.Runtime.InteropServices;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.Tests.IO;

public class DirectFileTests
{
    /// <summary>
    /// Elsewhere the tests expect null, not a skipped run.
    /// </summary>
    private static bool Supported => OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(100_003)]
    [InlineData(3_000_000)]
    public void Reads_the_bytes_the_framework_reads(int length)
    {
        var bytes = new byte[length];
        // The length doubles as the seed, so each case has repeatable content.
        new Random(length).NextBytes(bytes);
        string path = Path.Combine(PlatformTestState.NewTempDir(), "asset.bin");
        File.WriteAllBytes(path, bytes);
        var read = DirectFile.TryReadAllBytes(path);
        if (!Supported)
        {
            Assert.Null(read);
            return;
        }
        Assert.Equal(File.ReadAllBytes(path), read);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("directory")]
    [InlineData("empty")]
    [InlineData("not ascii")]
    public void Leaves_to_the_framework_what_it_reports_or_reads_otherwise(string kind)
    {
        string dir = PlatformTestState.NewTempDir();
        string path = kind switch
        {
            "missing" => Path.Combine(dir, "none.json"),
            "directory" => Directory.CreateDirectory(Path.Combine(dir, "sub")).FullName,
            "empty" => Path.Combine(dir, "empty.json"),
            _ => Path.Combine(dir, "größe.json"),
        };
        if (kind == "empty")
            File.WriteAllBytes(path, []);
        if (kind == "not ascii")
            File.WriteAllText(path, "{}");
        // Holds on every platform, since an unsupported one answers null as well.
        Assert.Null(DirectFile.TryReadAllBytes(path));
    }

    [Fact]
    public void An_asset_path_naming_a_directory_is_still_reported_as_not_found()
    {
        string dir = Directory.CreateDirectory(Path.Combine(PlatformTestState.NewTempDir(), "x.json")).FullName;
        using var capture = LogCapture.Start();
        Assert.Null(JsonAsset.Load<object>(dir));
        // Assert.Single also requires that exactly one error was logged.
        Assert.Contains("x.json: file not found", Assert.Single(capture.Errors));
    }
}
