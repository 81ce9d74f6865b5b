using System.CommandLine;
using QuenEngine.Core;
using QuenEngine.Tools;

var root = new RootCommand("QuenEngine build tools");

var codeInput = new Option<FileInfo>("--input") { Description = "Module image to code", Required = true };
var codeOutput = new Option<FileInfo>("--output") { Description = "Coded file to write", Required = true };
var codeKey = new Option<FileInfo?>("--key") { Description = "Hex key file (default: the key the game is built with)" };
var code = new Command("code-module", "XOR-code a script module image for the game to load") { codeInput, codeOutput, codeKey };
code.SetAction(result =>
{
    var input = result.GetValue(codeInput)!;
    var output = result.GetValue(codeOutput)!;
    var keyFile = result.GetValue(codeKey);
    if (!input.Exists)
    {
        Console.Error.WriteLine($"error: module image not found: {input.FullName}");
        return 1;
    }
    try
    {
        byte[]? key = keyFile == null ? null : BuildKeys.ParseHex(File.ReadAllText(keyFile.FullName), keyFile.FullName);
        ModuleCoder.CodeFile(input.FullName, output.FullName, key);
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
    Console.WriteLine($"coded {input.Name} -> {output.FullName}");
    return 0;
});
root.Subcommands.Add(code);

var manifestOutput = new Option<FileInfo>("--output") { Description = "Manifest file to write", Required = true };
var manifestPackage = new Option<string>("--package-name") { Description = "Package name", Required = true };
var manifest = new Command("write-manifest", "Write the package manifest (install and update times) of a build") { manifestOutput, manifestPackage };
manifest.SetAction(result =>
{
    var output = result.GetValue(manifestOutput)!;
    var m = ManifestWriter.Write(output.FullName, result.GetValue(manifestPackage)!, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    Console.WriteLine($"manifest {output.FullName}: firstInstallTime={m.FirstInstallTime} lastUpdateTime={m.LastUpdateTime}");
    return 0;
});
root.Subcommands.Add(manifest);

var assetsOutput = new Option<DirectoryInfo>("--output") { Description = "Packaged data directory to write the assets into", Required = true };
var assets = new Command("build-assets", "Draw the game's atlases, line strips and launch background") { assetsOutput };
assets.SetAction(result =>
{
    var output = result.GetValue(assetsOutput)!;
    try
    {
        var written = AssetBuilder.Build(output.FullName);
        Console.WriteLine($"assets: {written.Count} files -> {output.FullName}");
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
    return 0;
});
root.Subcommands.Add(assets);

return root.Parse(args).Invoke();
