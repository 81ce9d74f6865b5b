using System.Security.Cryptography;
using QuenEngine.Core;
using QuenEngine.Tools;

namespace QuenEngine.Tools.Tests;

public class ModuleSignerTests
{
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quen-signer-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Published_update_lies_where_the_game_looks_and_verifies_against_the_matching_public_key()
    {
        string dir = TempDir();
        string keys = Path.Combine(dir, "keys");
        ModuleSigner.GenerateKeyPair(Path.Combine(keys, "release.key"), Path.Combine(keys, "release.pub"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, "release.key")));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(keys, "release.pub")));

        var image = new byte[900];
        new Random(5).NextBytes(image);
        File.WriteAllBytes(Path.Combine(dir, "m.dll"), image);
        using var key = ModuleSigner.LoadPrivateKey(Path.Combine(keys, "release.key"));
        string persistent = Path.Combine(dir, "persistent");
        string target = ModuleSigner.Publish(Path.Combine(dir, "m.dll"), persistent, key);

        Assert.Equal(Path.Combine(persistent, "Assemblies", "HotUpdateAssemblies", "QuenEngine.TavlinCustom.Runtime.dll.bytes"), target);
        Assert.Equal(new[] { "QuenEngine.TavlinCustom.Runtime.dll.bytes", "QuenEngine.TavlinCustom.Runtime.dll.bytes.sig" },
            Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName).Order());
        byte[] coded = File.ReadAllBytes(target);
        byte[] sig = File.ReadAllBytes(target + ".sig");
        using (ModuleSignature.TrustPublicKey(File.ReadAllText(Path.Combine(keys, "release.pub"))))
        {
            Assert.True(ModuleSigner.GameTrusts(key));
            Assert.True(ModuleSignature.Verify(coded, sig, out _));
            coded[0] ^= 1;
            Assert.False(ModuleSignature.Verify(coded, sig, out _));
        }
        // No key pair made here is the committed one, so the game as built rejects it.
        Assert.False(ModuleSigner.GameTrusts(key));
        coded[0] ^= 1;
        Assert.Equal(image, AssemblyLoader.GetDecryptAssemblyBytes(coded));
    }

    [Fact]
    public void Key_comes_from_the_environment_when_no_file_is_given_and_bad_keys_are_refused_without_echoing_them()
    {
        using var real = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = real.ExportPkcs8PrivateKeyPem();
        using (var fromEnv = ModuleSigner.LoadPrivateKey(null, name => name == ModuleSigner.KeyEnvironmentVariable ? pem : null))
            Assert.Equal(real.ExportSubjectPublicKeyInfo(), fromEnv.ExportSubjectPublicKeyInfo());

        Assert.Contains(ModuleSigner.KeyEnvironmentVariable, Assert.Throws<InvalidDataException>(() => ModuleSigner.LoadPrivateKey(null, _ => null)).Message);

        string publicPem = real.ExportSubjectPublicKeyInfoPem();
        var onlyPublic = Assert.Throws<InvalidDataException>(() => ModuleSigner.LoadPrivateKey(null, _ => publicPem));
        Assert.DoesNotContain("MFkw", onlyPublic.Message);

        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string otherCurve = p384.ExportPkcs8PrivateKeyPem();
        Assert.Throws<InvalidDataException>(() => ModuleSigner.LoadPrivateKey(null, _ => otherCurve));
        Assert.Throws<InvalidDataException>(() => ModuleSigner.LoadPrivateKey(null, _ => "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"));
    }

    [Fact]
    public void Key_pairs_are_not_written_into_a_work_tree_nor_over_an_existing_key()
    {
        string repo = TempDir();
        Directory.CreateDirectory(Path.Combine(repo, ".git"));
        Assert.Throws<InvalidDataException>(() => ModuleSigner.GenerateKeyPair(Path.Combine(repo, "build", "k.key"), Path.Combine(TempDir(), "k.pub")));
        Assert.False(File.Exists(Path.Combine(repo, "build", "k.key")));

        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "k.key"), "keep me");
        Assert.Throws<InvalidDataException>(() => ModuleSigner.GenerateKeyPair(Path.Combine(dir, "k.key"), Path.Combine(dir, "k.pub")));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(dir, "k.key")));
    }

    [Fact]
    public void Signing_an_empty_file_is_refused()
    {
        string dir = TempDir();
        File.WriteAllBytes(Path.Combine(dir, "e.bytes"), Array.Empty<byte>());
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<InvalidDataException>(() => ModuleSigner.SignFile(Path.Combine(dir, "e.bytes"), key));
        Assert.False(File.Exists(Path.Combine(dir, "e.bytes.sig")));
    }
}
