using System.Buffers.Binary;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.Tests.Text;

public class FontLoadTests
{
    private static readonly byte[] s_Regular = File.ReadAllBytes(FontAssets.Regular);

    [Fact]
    public void The_game_font_loads_from_its_file_with_its_bold_face()
    {
        using var cap = LogCapture.Start();
        var font = Font.LoadFromFile(FontAssets.Regular, FontAssets.Bold);

        Assert.NotNull(font);
        Assert.Empty(cap.Lines);
        Assert.Equal("DejaVuSans", font!.name);
        Assert.True(font.dynamic && font.hasBoldFace);
        Assert.Equal(16, font.fontSize);
        Assert.Equal((256, 256), (font.atlasTexture!.width, font.atlasTexture.height));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontAssets.Regular)!, "LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void The_shared_game_font_comes_from_beside_the_binaries_and_is_opened_again_once_destroyed()
    {
        using var cap = LogCapture.Start();
        var font = Font.gameFont;

        Assert.NotNull(font);
        Assert.Same(font, Font.gameFont);
        Assert.True(font!.dynamic && font.hasBoldFace);
        Assert.StartsWith(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), Font.gameFontDirectory);
        Assert.True(File.Exists(Path.Combine(Font.gameFontDirectory, "LICENSE-DejaVu.txt")));

        QuenEngine.Platform.Scene.GameObject.Destroy(font);
        var again = Font.gameFont;
        Assert.NotNull(again);
        Assert.NotSame(font, again);
        Assert.False(again!.IsDestroyed);
        Assert.Empty(cap.Lines);
    }

    private static byte[] Patched(Action<byte[]> patch)
    {
        var copy = (byte[])s_Regular.Clone();
        patch(copy);
        return copy;
    }

    /// <summary>Offset of a table's directory entry in the regular font.</summary>
    private static int Entry(byte[] d, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag)
                return 12 + 16 * i;
        }
        throw new InvalidOperationException(tag);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "short", new byte[] { 0, 1, 0, 0, 0 }, "too short" },
        { "text", System.Text.Encoding.UTF8.GetBytes("this is not a font, just some words in a file"), "unknown signature" },
        { "collection", System.Text.Encoding.ASCII.GetBytes("ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u000C"), "collections" },
        { "truncated", s_Regular[..(s_Regular.Length / 2)], "outside the file" },
        { "directory cut", s_Regular[..40], "table directory" },
        { "no cmap", Patched(d => d[Entry(d, "cmap")] = (byte)'x'), "required table" },
        { "bad head", Patched(d => d[BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(Entry(d, "head") + 8)) + 12] ^= 0xFF), "'head'" },
        { "loca past glyf", Patched(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(Entry(d, "glyf") + 12), 100)), "outside the 'glyf' table" },
        { "hmtx short", Patched(d => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(Entry(d, "hmtx") + 12), 8)), "'hmtx'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_gives_one_error_naming_it_and_no_font(string label, byte[] bytes, string problem)
    {
        string path = Path.Combine(PlatformTestState.NewTempDir(), label + ".ttf");
        File.WriteAllBytes(path, bytes);

        using var cap = LogCapture.Start();
        var font = Font.LoadFromFile(path);

        Assert.Null(font);
        var error = Assert.Single(cap.Errors);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
        Assert.Single(cap.Lines);
    }

    [Fact]
    public void Missing_files_and_bad_bold_faces_are_reported_by_name()
    {
        string dir = PlatformTestState.NewTempDir();
        string missing = Path.Combine(dir, "NoSuchFont.ttf");
        string badBold = Path.Combine(dir, "Bold.ttf");
        File.WriteAllText(badBold, "this file holds words, not a font");

        using (var cap = LogCapture.Start())
        {
            Assert.Null(Font.LoadFromFile(missing));
            Assert.Equal($"(Font)[Load] {missing}: file not found", Assert.Single(cap.Errors));
        }
        using (var cap = LogCapture.Start())
        {
            Assert.Null(Font.LoadFromFile(FontAssets.Regular, missing));
            Assert.Contains(missing, Assert.Single(cap.Errors));
        }
        using (var cap = LogCapture.Start())
        {
            Assert.Null(Font.LoadFromFile(FontAssets.Regular, badBold));
            var error = Assert.Single(cap.Errors);
            Assert.Contains(badBold, error);
            Assert.Contains("unknown signature", error);
        }
        using (var cap = LogCapture.Start())
        {
            Assert.Null(Font.LoadFromFile(dir));
            Assert.Contains(dir, Assert.Single(cap.Errors));
        }
    }

    [Fact]
    public void Fonts_load_from_bytes_and_name_themselves_in_errors()
    {
        using var cap = LogCapture.Start();
        var font = Font.LoadFromBytes("Embedded", s_Regular);
        Assert.NotNull(font);
        Assert.False(font!.hasBoldFace);
        Assert.Equal("Embedded", font.name);

        Assert.Null(Font.LoadFromBytes("Embedded", s_Regular, new byte[] { 1, 2, 3 }));
        Assert.Equal("(Font)[Load] Embedded (bold): the file is too short for a font (3 bytes)", Assert.Single(cap.Errors));
    }

    public static TheoryData<FontImportSettings, string> BadSettings => new()
    {
        { new FontImportSettings { fontSize = 0 }, "font size 0" },
        { new FontImportSettings { atlasSize = 8 }, "atlas side 8" },
        { new FontImportSettings { atlasSize = 512, maxAtlasSize = 256 }, "atlas side 512" },
        { new FontImportSettings { maxAtlasSize = 100000 }, "largest atlas side" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_import_settings_are_refused(FontImportSettings settings, string problem)
    {
        using var cap = LogCapture.Start();
        Assert.Null(Font.LoadFromFile(FontAssets.Regular, null, settings));
        Assert.Contains(problem, Assert.Single(cap.Errors));
    }

    [Fact]
    public void Bad_requests_and_fonts_without_a_file_log_and_change_nothing()
    {
        var font = FontAssets.Load();
        var placeholder = new Font("Placeholder");
        using var cap = LogCapture.Start();

        font.RequestCharactersInTexture("a", -3);
        font.RequestCharactersInTexture("a", Font.MaxFontSize + 1);
        font.RequestCharactersInTexture("a", 12, (FontStyle)7);
        font.RequestCharactersInTexture((string?)null);
        font.RequestCharactersInTexture("");
        placeholder.RequestCharactersInTexture("a");

        Assert.Equal(4, cap.Errors.Count);
        Assert.Contains("size -3", cap.Errors[0]);
        Assert.Contains("unknown style 7", cap.Errors[2]);
        Assert.Contains("'Placeholder' has no font file", cap.Errors[3]);
        Assert.Equal(0, font.glyphCount);
        Assert.False(placeholder.GetCharacterInfo('a', out _));
        Assert.False(placeholder.dynamic);
        Assert.Equal(default, placeholder.GetLineMetrics(12));
    }
}
