using System.Diagnostics;
using System.Reflection;

namespace QuenEngine.Desktop.Tests;

internal sealed record HostRun(int ExitCode, string Stdout, string Stderr)
{
    public string All => Stdout + Stderr;
}

/// <summary>Runs the desktop host's real build output as a separate process.</summary>
internal static class HostProcess
{
    public static string BuiltHostDll { get; } = typeof(HostProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QuenHostDll").Value!;

    private static readonly object s_LineLock = new();

    public static HostRun Run(string hostDll, params string[] args) => Run(hostDll, null, args);

    /// <summary>Runs the host; <paramref name="onLine"/> sees each output line (either stream) as it comes.</summary>
    public static HostRun Run(string hostDll, Action<string>? onLine, params string[] args) => Run(hostDll, onLine, null, args);

    /// <summary>Runs the host with extra environment variables.</summary>
    public static HostRun Run(string hostDll, Action<string>? onLine, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet");
        if (environment != null)
            foreach (var (name, value) in environment)
                psi.Environment[name] = value;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(hostDll);
        return Run(psi, onLine, args, TimeSpan.FromMinutes(2));
    }

    /// <summary>Runs a program directly (a published host, the SDK), with its output collected.</summary>
    public static HostRun RunProgram(ProcessStartInfo psi, TimeSpan timeout, params string[] args) => Run(psi, null, args, timeout);

    private static HostRun Run(ProcessStartInfo psi, Action<string>? onLine, string[] args, TimeSpan timeout)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = Collect(p.StandardOutput, onLine);
        var stderr = Collect(p.StandardError, onLine);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(psi.FileName)} did not exit: {string.Join(' ', args)}");
        }
        return new HostRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static async Task<string> Collect(StreamReader reader, Action<string>? onLine)
    {
        var text = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            text.Append(line).Append('\n');
            // Both streams report here; a test's callback sees one line at a time.
            lock (s_LineLock)
                onLine?.Invoke(line);
        }
        return text.ToString();
    }

    public static string TempDir(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quen-desktop-tests", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A private copy of the build output that a test may damage.</summary>
    public static string CopyBuild()
    {
        string source = Path.GetDirectoryName(BuiltHostDll)!;
        string target = TempDir("build");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, file);
            // Native libraries of other operating systems are not needed here.
            if (rel.StartsWith("runtimes" + Path.DirectorySeparatorChar) && !rel.Contains("linux-x64"))
                continue;
            string dest = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return Path.Combine(target, Path.GetFileName(BuiltHostDll));
    }

    /// <summary>Makes the copy's package look freshly installed (first install = last update).</summary>
    public static void FreshInstall(string hostDll)
    {
        string path = Path.Combine(Path.GetDirectoryName(hostDll)!, "package-manifest.json");
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        manifest["firstInstallTime"] = manifest["lastUpdateTime"]!.GetValue<long>();
        File.WriteAllText(path, manifest.ToJsonString());
    }

    public static string ModuleIn(string hostDll) => Path.Combine(Path.GetDirectoryName(hostDll)!,
        "StreamingAssets", "Assemblies", "HotUpdateAssemblies", "QuenEngine.TavlinCustom.Runtime.dll.bytes");
}
