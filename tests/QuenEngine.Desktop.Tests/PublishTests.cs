using System.Diagnostics;
using System.Reflection;

namespace QuenEngine.Desktop.Tests;

/// <summary>
/// The README's publish command, run on a copy of the sources: what a player gets must start and
/// enter the game module, in each publish kind the README names. The kinds are published one after
/// another into the same intermediate folder, as a developer switching between them would.
/// </summary>
public class PublishTests
{
    private static string RepoRoot { get; } = typeof(PublishTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QuenRepoRoot").Value!;

    private const string Entered = "boot: entered the game module";

    [Fact]
    public void Each_publish_kind_starts_and_enters_the_game_module()
    {
        string tree = CopySources();
        var kinds = new (string name, string[] properties, Action<string> checkLayout)[]
        {
            ("one-file", [], dir =>
            {
                // The runtime and every assembly are inside the launcher; native and data files stay beside it.
                Assert.Empty(Directory.GetFiles(dir, "*.dll"));
                Assert.False(File.Exists(Path.Combine(dir, "libcoreclr.so")), "the runtime library lies beside the one file");
                Assert.True(File.Exists(Path.Combine(dir, "libraylib.so")), "the graphics library is missing");
            }),
            ("framework-dependent", ["-p:SelfContained=false"], dir =>
            {
                Assert.True(File.Exists(Path.Combine(dir, "QuenEngine.Desktop.dll")), "no host assembly");
                Assert.False(File.Exists(Path.Combine(dir, "System.Private.CoreLib.dll")), "the framework was copied into a framework-dependent publish");
            }),
            ("self-contained folder", ["-p:PublishSingleFile=false"], dir =>
            {
                Assert.True(File.Exists(Path.Combine(dir, "QuenEngine.Desktop.dll")), "no host assembly");
                Assert.True(File.Exists(Path.Combine(dir, "libcoreclr.so")), "no runtime beside the host");
            }),
        };
        foreach (var (name, properties, checkLayout) in kinds)
        {
            string output = Path.Combine(tree, "out-" + name.Replace(' ', '-'));
            var publish = Dotnet(tree, ["publish", "-c", "Release", "src/QuenEngine.Desktop", "-o", output, .. properties]);
            Assert.True(publish.ExitCode == 0, $"{name} publish failed:\n{publish.All}");
            checkLayout(output);
            string host = Path.Combine(output, "QuenEngine.Desktop");
            Assert.True(File.Exists(HostProcess.ModuleIn(host)), $"{name}: no coded module");

            string data = HostProcess.TempDir("published-data");
            var run = HostProcess.RunProgram(new ProcessStartInfo(host), TimeSpan.FromMinutes(2),
                "--headless", "--frames", "1", "--persistent-dir", data);
            Assert.True(run.ExitCode == 0, $"{name} build did not start:\n{run.All}");
            Assert.Contains(Entered, run.Stdout);
        }
        // Three publishes take about half a gigabyte; a failed run keeps them to look at.
        Directory.Delete(tree, recursive: true);
    }

    /// <summary>Runs the SDK in <paramref name="directory"/> without leaving build servers behind.</summary>
    private static HostRun Dotnet(string directory, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = directory };
        // A test run's own build settings (its SDK paths, a node's handshake) are not the publish's.
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        return HostProcess.RunProgram(psi, TimeSpan.FromMinutes(15), [.. args, "-nologo", "-nodeReuse:false", "-p:UseSharedCompilation=false"]);
    }

    /// <summary>The sources and build settings, without build output, in a folder of their own.</summary>
    private static string CopySources()
    {
        string target = HostProcess.TempDir("publish");
        foreach (string file in Directory.EnumerateFiles(RepoRoot))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (string dir in new[] { "build", "assets", "src" })
            CopyTree(Path.Combine(RepoRoot, dir), Path.Combine(target, dir));
        return target;
    }

    private static void CopyTree(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (string file in Directory.EnumerateFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        foreach (string dir in Directory.EnumerateDirectories(source))
        {
            string name = Path.GetFileName(dir);
            if (name is "bin" or "obj")
                continue;
            CopyTree(dir, Path.Combine(target, name));
        }
    }
}
