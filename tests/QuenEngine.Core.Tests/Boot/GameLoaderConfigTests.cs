/*
 * Checks the launch configuration object in three ways: the values a new instance starts with, the
 * lookups over its asset pack list, and loading from a JSON file. The lookup tests build
 * configurations in memory through the With helper, while the loading tests write uniquely named
 * files under the test root and pass their paths to Load. A failed load shows up as a null result
 * plus one logged error, so those cases run under a log capture.
 */
using QuenEngine.Platform.Logging;
using static QuenEngine.Core.GameLoaderConfig;

namespace QuenEngine.Core.Tests.Boot;

public class GameLoaderConfigTests
{
    [Fact]
    public void Fresh_configuration_has_the_documented_defaults()
    {
        var c = new GameLoaderConfig();
        Assert.Equal(new[] { "http://127.0.0.1:8080", "http://127.0.0.1:8081" }, c.hostNameList);
        Assert.Equal(("Bexo", "global", "zpk3"), (c.requestPath, c.plat, c.gameCode));
        Assert.Equal((false, false, false, true, false), (c.isAAB, c.enableCDNChecker, c.isSDK, c.buildByEngine, c.isFullPack));
        Assert.Null(c.cdnUrlReplaceKey);
        Assert.Null(c.gameLoaderProcessor);
        Assert.Null(c.assetPackConfigList);
        Assert.NotNull(c.zipRawDataDirectorys);
        Assert.Empty(c.zipRawDataDirectorys!);
        // isSDK stays false in both calls, so flipping buildByEngine from true to false is enough
        // to change the answer.
        Assert.False(c.CanBeInitSdk());
        c.buildByEngine = false;
        Assert.True(c.CanBeInitSdk());
        // The numbers are pinned because a file may give a pack type as a number, as the loading
        // test does with 0.
        Assert.Equal(0, (int)PADType.InstallTime);
        Assert.Equal(1, (int)PADType.FastFollow);
    }

    private static GameLoaderConfig With(params (string name, PADType type)[] packs) => new()
    {
        assetPackConfigList = packs.Select(p => new AssetPackConfig { name = p.name, type = p.type }).ToList(),
    };

    [Fact]
    public void Pack_queries_take_the_first_match_in_list_order()
    {
        // "dup" appears twice with different types. Looking it up by name stops at the FastFollow
        // entry, while the install-time search passes over the first two packs and stops at the
        // second "dup", before "base".
        var c = With(("fast", PADType.FastFollow), ("dup", PADType.FastFollow), ("dup", PADType.InstallTime), ("base", PADType.InstallTime), ("base2", PADType.InstallTime));
        Assert.Equal(PADType.FastFollow, c.GetPADType("dup"));
        Assert.Equal(PADType.FastFollow, c.GetPADType("fast"));
        // An unknown name gives the same value as a found install-time pack, so the result does
        // not tell whether the pack exists.
        Assert.Equal(PADType.InstallTime, c.GetPADType("unknown"));
        Assert.Equal(PADType.InstallTime, c.GetPADType("FAST")); // case-sensitive
        Assert.Equal("dup", c.GetInstallTimeName());

        var none = With(("fast", PADType.FastFollow));
        Assert.Equal("", none.GetInstallTimeName());
        Assert.Equal("", new GameLoaderConfig().GetInstallTimeName());
        Assert.Equal(PADType.InstallTime, new GameLoaderConfig().GetPADType("x"));
    }

    [Fact]
    public void Loads_from_json_with_enum_names_or_numbers()
    {
        string path = Path.Combine(TestEnvironment.Root, "cfg-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """
            {
              // comments are allowed
              "hostNameList": ["https://a.example:8443"],
              "buildByEngine": false,
              "plat": "asia",
              "assetPackConfigList": [ { "name": "p1", "type": "FastFollow" }, { "name": "p2", "type": 0 } ]
            }
            """);
        var c = GameLoaderConfig.Load(path)!;
        Assert.Equal(new[] { "https://a.example:8443" }, c.hostNameList);
        Assert.True(c.CanBeInitSdk());
        Assert.Equal("asia", c.plat);
        Assert.Equal("zpk3", c.gameCode); // absent fields keep their defaults
        Assert.Equal(PADType.FastFollow, c.GetPADType("p1"));
        Assert.Equal("p2", c.GetInstallTimeName());
    }

    [Theory]
    [InlineData(null, "file not found")]
    [InlineData("{ \"isAAB\": \"yes\" }", "field $.isAAB")]
    [InlineData("{ \"assetPackConfigList\": [ { \"name\": \"p\", \"type\": \"Later\" } ] }", "field $.assetPackConfigList[0].type")]
    [InlineData("{ \"hostNames\": [] }", "hostNames")]
    [InlineData("{ \"plat\": ", "field")]
    [InlineData("null", "empty asset")]
    public void Bad_files_give_one_error_naming_file_and_field_and_no_asset(string? content, string mentions)
    {
        string path = Path.Combine(TestEnvironment.Root, "bad-" + Guid.NewGuid().ToString("N") + ".json");
        // Null content leaves the file unwritten, which sets up the missing-file case.
        if (content != null)
            File.WriteAllText(path, content);
        using var cap = LogCapture.Start();
        Assert.Null(GameLoaderConfig.Load(path));
        string error = Assert.Single(cap.Errors);
        Assert.Contains(path, error);
        Assert.Contains(mentions, error);
    }
}
