/*
 * Covers text decoding and error behaviour of FileSystem on real files in a temporary directory.
 * Reading a file and decoding bytes already in memory must give the same text, and failures must
 * reach the caller as the usual exceptions.
 */
using QuenEngine.Platform.IO;

namespace QuenEngine.Platform.Tests.IO;

public class FileSystemTests
{
    /// <summary>
    /// The second case carries the UTF-8 mark, the third the UTF-16 little-endian one; neither mark
    /// may appear in the text.
    /// </summary>
    public static TheoryData<byte[], string> Texts => new()
    {
        { "plain"u8.ToArray(), "plain" },
        { new byte[] { 0xEF, 0xBB, 0xBF }.Concat("bom ü"u8.ToArray()).ToArray(), "bom ü" },
        { new byte[] { 0xFF, 0xFE, (byte)'h', 0, (byte)'i', 0 }, "hi" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_is_utf8_unless_a_byte_order_mark_says_otherwise(byte[] bytes, string expected)
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), "t.txt");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(expected, FileSystem.ReadAllText(path));
        Assert.Equal(expected, FileSystem.DecodeText(bytes));
    }

    [Fact]
    public void Errors_of_the_file_system_propagate()
    {
        string dir = PlatformTestState.NewTempDir();
        Assert.Throws<FileNotFoundException>(() => FileSystem.ReadAllBytes(Path.Combine(dir, "none")));
        Assert.Throws<DirectoryNotFoundException>(() => FileSystem.DeleteDirectory(Path.Combine(dir, "none")));
    }
}
