using QuenEngine.Core;
using QuenEngine.Platform.Storage;
using QuenEngine.Tools;

namespace QuenEngine.Tools.Tests;

public class ToolTests
{
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quen-tools-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Coded_module_decodes_with_the_games_key()
    {
        string dir = TempDir();
        var image = new byte[700];
        new Random(3).NextBytes(image);
        File.WriteAllBytes(Path.Combine(dir, "m.dll"), image);
        string output = Path.Combine(dir, "out", "m.dll.bytes");
        ModuleCoder.CodeFile(Path.Combine(dir, "m.dll"), output);
        byte[] coded = File.ReadAllBytes(output);
        Assert.NotEqual(image, coded);

        // A round trip passes under any key; the coded bytes must follow the build's key file:
        // byte i is image[i] XOR key[i mod 256], over two whole key periods and a part.
        byte[] key = Convert.FromHexString(string.Concat(File.ReadAllText(GamesKeyFile()).Where(c => !char.IsWhiteSpace(c))));
        Assert.Equal(256, key.Length);
        foreach (int i in new[] { 0, 1, 255, 256, 257, 511, 512, 699 })
            Assert.True(coded[i] == (byte)(image[i] ^ key[i % 256]), $"byte {i}");
        Assert.Equal(image.Select((b, i) => (byte)(b ^ key[i % 256])), coded);

        Assert.Equal(image, AssemblyLoader.GetDecryptAssemblyBytes(coded));
    }

    private static string GamesKeyFile() => typeof(ToolTests).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "QuenModuleXorKeyFile").Value!;

    [Fact]
    public void Explicit_key_and_empty_images()
    {
        string dir = TempDir();
        File.WriteAllBytes(Path.Combine(dir, "m.dll"), new byte[] { 1, 2, 3, 4 });
        ModuleCoder.CodeFile(Path.Combine(dir, "m.dll"), Path.Combine(dir, "m.bytes"), new byte[] { 0xFF });
        Assert.Equal(new byte[] { 0xFE, 0xFD, 0xFC, 0xFB }, File.ReadAllBytes(Path.Combine(dir, "m.bytes")));

        File.WriteAllBytes(Path.Combine(dir, "empty.dll"), Array.Empty<byte>());
        Assert.Throws<InvalidDataException>(() => ModuleCoder.CodeFile(Path.Combine(dir, "empty.dll"), Path.Combine(dir, "e.bytes")));
        Assert.False(File.Exists(Path.Combine(dir, "e.bytes")));
    }

    [Fact]
    public void Each_build_is_an_update_that_keeps_the_first_install_time()
    {
        string path = Path.Combine(TempDir(), PackageManifest.FileName);
        var first = ManifestWriter.Write(path, "com.p", 1000);
        Assert.Equal((1000L, 1000L), (first.FirstInstallTime, first.LastUpdateTime));

        var second = ManifestWriter.Write(path, "com.p", 5000);
        Assert.Equal((1000L, 5000L), (second.FirstInstallTime, second.LastUpdateTime));

        // A clock that went backwards still moves the update time on.
        var third = ManifestWriter.Write(path, "com.p", 4000);
        Assert.Equal((1000L, 5001L), (third.FirstInstallTime, third.LastUpdateTime));

        var reread = PackageManifest.Read(path);
        Assert.Equal(("com.p", 1000L, 5001L), (reread.PackageName, reread.FirstInstallTime, reread.LastUpdateTime));

        // Another package in the same folder is a fresh install.
        var other = ManifestWriter.Write(path, "com.q", 9000);
        Assert.Equal((9000L, 9000L), (other.FirstInstallTime, other.LastUpdateTime));
    }

    [Fact]
    public void Unreadable_manifest_is_replaced_by_a_fresh_install()
    {
        string path = Path.Combine(TempDir(), PackageManifest.FileName);
        File.WriteAllText(path, "garbage");
        var m = ManifestWriter.Write(path, "com.p", 42);
        Assert.Equal((42L, 42L), (m.FirstInstallTime, m.LastUpdateTime));
    }
}
