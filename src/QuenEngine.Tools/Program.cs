/*
 * Builds a command line with six subcommands, each made of options, an action and an entry in the
 * root command; the last statement parses the arguments and runs the chosen action. An action
 * reads its values back through the same option objects that were given to its command. Failures
 * the actions expect become one line on stderr and exit code 1, and success returns 0. The three
 * signing commands share that handling through RunTool, while the others return their codes
 * themselves.
 */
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
    // Checked ahead of the coding so that a missing image gets its own message with the full path.
    if (!input.Exists)
    {
        Console.Error.WriteLine($"error: module image not found: {input.FullName}");
        return 1;
    }
    try
    {
        // A null key makes CodeFile use the built-in key. The key file is read inside the try, so
        // an unreadable one ends as an error line and exit code 1.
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
    // The printed times come from the returned manifest and can differ from the clock: with an old
    // update time of 5000 and a clock at 4000, Write stores 5001.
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

// A factory, so that sign-module and publish-update each own a separate option object and look up
// their value with their own. generate-key declares a different, required --private-key, which
// names a file to create.
var privateKeyOption = () => new Option<FileInfo?>("--private-key") { Description = $"PEM private key (ECDSA P-256); default: the PEM text in ${ModuleSigner.KeyEnvironmentVariable}" };

var signInput = new Option<FileInfo>("--input") { Description = "Coded module file to sign (writes <file>.sig beside it)", Required = true };
var signKey = privateKeyOption();
var sign = new Command("sign-module", "Sign a coded module file for the hot-update path") { signInput, signKey };
sign.SetAction(result => RunTool(() =>
{
    var input = result.GetValue(signInput)!;
    // Without the option the path is null, and LoadPrivateKey turns to the environment variable.
    // The key must stay undisposed until WarnIfUntrusted has signed its probe with it.
    using var key = ModuleSigner.LoadPrivateKey(result.GetValue(signKey)?.FullName);
    string sig = ModuleSigner.SignFile(input.FullName, key);
    Console.WriteLine($"signed {input.Name} -> {sig}");
    WarnIfUntrusted(key);
}));
root.Subcommands.Add(sign);

var publishInput = new Option<FileInfo>("--input") { Description = "Module image (the built QuenEngine.TavlinCustom.Runtime.dll)", Required = true };
var publishDir = new Option<DirectoryInfo>("--persistent-dir") { Description = "The game's persistent data directory (as given to the host)", Required = true };
var publishKey = privateKeyOption();
var publish = new Command("publish-update", "Code, sign and place a module where the game looks for updates") { publishInput, publishDir, publishKey };
publish.SetAction(result => RunTool(() =>
{
    var input = result.GetValue(publishInput)!;
    using var key = ModuleSigner.LoadPrivateKey(result.GetValue(publishKey)?.FullName);
    // Takes the uncoded image, because Publish does the coding itself, here with the built-in key
    // as no XOR key is passed. sign-module, by contrast, expects a file that is already coded.
    string target = ModuleSigner.Publish(input.FullName, result.GetValue(publishDir)!.FullName, key);
    Console.WriteLine($"published {input.Name} -> {target} (+ .sig)");
    WarnIfUntrusted(key);
}));
root.Subcommands.Add(publish);

var genPrivate = new Option<FileInfo>("--private-key") { Description = "Where to write the private key (outside any git work tree)", Required = true };
var genPublic = new Option<FileInfo>("--public-key") { Description = "Where to write the public key (give it to the build as QuenReleasePublicKeyFile)", Required = true };
var generate = new Command("generate-key", "Make a signing key pair for trying updates on your own build") { genPrivate, genPublic };
generate.SetAction(result => RunTool(() =>
{
    var priv = result.GetValue(genPrivate)!;
    var pub = result.GetValue(genPublic)!;
    // Throws InvalidDataException when either path lies in a git work tree or the private key file
    // exists, which RunTool reports; the lines below then do not print.
    ModuleSigner.GenerateKeyPair(priv.FullName, pub.FullName);
    Console.WriteLine($"private key -> {priv.FullName} (keep it secret)");
    Console.WriteLine($"public key  -> {pub.FullName}; build with -p:QuenReleasePublicKeyFile={pub.FullName}");
}));
root.Subcommands.Add(generate);

return root.Parse(args).Invoke();

// Runs a command body and turns the listed exceptions into an error line and exit code 1; other
// types pass through. InvalidDataException is listed separately because it does not derive from
// IOException, and LoadPrivateKey uses it for a missing or unusable key.
static int RunTool(Action action)
{
    try
    {
        action();
        return 0;
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"error: {e.Message}");
        return 1;
    }
}

// Signs a small probe with the key and verifies it against the release public key this tool was
// built with. It only warns: the signature is already written and the exit code stays 0, since the
// target game may be built with another key.
static void WarnIfUntrusted(System.Security.Cryptography.ECDsa key)
{
    if (!ModuleSigner.GameTrusts(key))
        Console.Error.WriteLine("warning: the game built with this tool's release public key will reject this signature; " +
            "build the game with -p:QuenReleasePublicKeyFile=<the matching public key>");
}

