/*
 * Checks that ManifestActivity answers with the name and times stored in a manifest file, and that
 * an absent, incomplete or malformed file ends in an exception. Each case works on a path in a
 * directory obtained from PlatformTestState.NewTempDir.
 */
using QuenEngine.Platform.Storage;

namespace QuenEngine.Platform.Tests.Storage;

public class PackageManifestTests
{
    [Fact]
    public void Activity_answers_from_the_manifest()
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), PackageManifest.FileName);
        new PackageManifest { PackageName = "com.x", FirstInstallTime = 10, LastUpdateTime = 20 }.Write(path);
        var activity = new ManifestActivity(path);
        Assert.Equal("com.x", activity.getPackageName());
        var info = activity.getPackageManager().getPackageInfo("com.x", 0);
        Assert.Equal((10L, 20L), (info.firstInstallTime, info.lastUpdateTime));
        Assert.Throws<InvalidOperationException>(() => activity.getPackageManager().getPackageInfo("com.other", 0));
    }

    /// <summary>
    /// Null content means that no file is written. The empty text in the last row is contained in
    /// every message, so that row only demands an exception.
    /// </summary>
    public static TheoryData<string?, string> Broken => new()
    {
        { null, "not found" },
        { "{}", "packageName" },
        { "{\"packageName\":\"p\",\"firstInstallTime\":0,\"lastUpdateTime\":5}", "positive" },
        { "[1,2]", "" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Missing_or_malformed_manifest_is_an_error_that_names_the_problem(string? content, string mentions)
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), PackageManifest.FileName);
        if (content != null)
            File.WriteAllText(path, content);
        // Creating the activity and querying it share the lambda, so either may throw.
        var e = Assert.ThrowsAny<Exception>(() => new ManifestActivity(path).getPackageManager().getPackageInfo("p", 0));
        Assert.Contains(mentions, e.Message);
    }
}
