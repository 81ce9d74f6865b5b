using System.Security.Cryptography;
using QuenEngine.Core;

namespace QuenEngine.Tools;

/// <summary>
/// Signs coded modules for the hot-update path and places them where the game looks for updates.
/// The private key comes from a file or an environment variable and is never written anywhere else.
/// </summary>
public static class ModuleSigner
{
    /// <summary>Environment variable that may hold the signing key's PEM text (for CI secrets).</summary>
    public const string KeyEnvironmentVariable = "QUEN_MODULE_SIGNING_KEY";

    /// <summary>The private key from <paramref name="keyFile"/>, else from <see cref="KeyEnvironmentVariable"/>.</summary>
    public static ECDsa LoadPrivateKey(string? keyFile, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string pem;
        string source;
        if (keyFile != null)
        {
            pem = File.ReadAllText(keyFile);
            source = keyFile;
        }
        else
        {
            pem = environment(KeyEnvironmentVariable)
                ?? throw new InvalidDataException($"no signing key: pass --private-key FILE or set {KeyEnvironmentVariable}");
            source = KeyEnvironmentVariable;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            // A public key imports too, but cannot sign; say so plainly instead of failing later.
            key.ExportParameters(includePrivateParameters: true);
            if (key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new InvalidDataException($"{source}: not a P-256 key");
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The message names the source only: key text must never reach a log.
            throw new InvalidDataException($"{source}: not a PEM private key for ECDSA P-256");
        }
        catch
        {
            key.Dispose();
            throw;
        }
        return key;
    }

    /// <summary>Writes "&lt;file&gt;.sig" beside <paramref name="codedModule"/>; returns its path.</summary>
    public static string SignFile(string codedModule, ECDsa key)
    {
        byte[] data = File.ReadAllBytes(codedModule);
        if (data.Length == 0)
            throw new InvalidDataException($"{codedModule}: module file is empty.");
        string sigPath = ModuleSignature.SignaturePath(codedModule);
        WriteAtomically(sigPath, ModuleSignature.Sign(data, key));
        return sigPath;
    }

    /// <summary>
    /// Codes <paramref name="moduleImage"/>, signs it and places both files in the update directory of
    /// <paramref name="persistentDir"/>; returns the module path.
    /// </summary>
    public static string Publish(string moduleImage, string persistentDir, ECDsa key, byte[]? xorKey = null)
    {
        string dir = Path.Combine(persistentDir, HotUpdateAssemblyInfoDefine.k_HotUpdateAssemblyRelativePath);
        string target = Path.Combine(dir, AssemblyLoader.k_GameLoaderAssemblyFileName);
        // Code and sign beside the target, then move both in: a half-written update is never read.
        string staged = target + ".staged";
        ModuleCoder.CodeFile(moduleImage, staged, xorKey);
        try
        {
            string stagedSig = SignFile(staged, key);
            File.Move(staged, target, overwrite: true);
            File.Move(stagedSig, ModuleSignature.SignaturePath(target), overwrite: true);
        }
        finally
        {
            File.Delete(staged);
            File.Delete(ModuleSignature.SignaturePath(staged));
        }
        return target;
    }

    /// <summary>True when the game as built (its release public key) accepts <paramref name="key"/>'s signatures.</summary>
    public static bool GameTrusts(ECDsa key)
    {
        byte[] probe = [1, 2, 3, 4];
        return ModuleSignature.Verify(probe, ModuleSignature.Sign(probe, key), out _);
    }

    /// <summary>
    /// Writes a new key pair for trying updates. Refuses paths inside a git work tree, so a private
    /// key cannot be committed by accident.
    /// </summary>
    public static void GenerateKeyPair(string privateKeyPath, string publicKeyPath)
    {
        foreach (var path in new[] { privateKeyPath, publicKeyPath })
        {
            if (FindWorkTree(path) is { } tree)
                throw new InvalidDataException($"{path} lies inside the git work tree {tree}; keep signing keys outside it.");
        }
        if (File.Exists(privateKeyPath))
            throw new InvalidDataException($"{privateKeyPath} exists; not overwriting a key.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string? keyDir = Path.GetDirectoryName(Path.GetFullPath(privateKeyPath));
        if (!string.IsNullOrEmpty(keyDir))
            Directory.CreateDirectory(keyDir);
        // Readable by its owner only from the moment it exists.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(privateKeyPath, options))
            stream.Write(System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        WriteAtomically(publicKeyPath, System.Text.Encoding.ASCII.GetBytes(ModuleSignature.PublicKeyPem(key)));
    }

    private static string? FindWorkTree(string path)
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        for (; dir != null; dir = dir.Parent)
        {
            string git = Path.Combine(dir.FullName, ".git");
            if (Directory.Exists(git) || File.Exists(git))
                return dir.FullName;
        }
        return null;
    }

    private static void WriteAtomically(string path, byte[] content)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, content);
        File.Move(tmp, path, overwrite: true);
    }
}
