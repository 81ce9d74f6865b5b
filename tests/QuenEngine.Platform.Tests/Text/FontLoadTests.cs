/*
 * Tests how Font turns font files and raw bytes into usable fonts, and how it refuses bad ones.
 * Good input is checked through the properties of the loaded font, while bad input must give a
 * null font and a log error that names the source and the problem. Malformed files are made by
 * patching a real font at known table offsets, writing the result to a temporary directory and
 * loading it from there. LogCapture records what is logged from its start until it is disposed, so
 * where a test starts it decides which messages its assertions count.
 */
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.Tests.Text;

public class FontLoadTests
{
    private static readonly byte[] s_Regular = FontBytes.Original.ToArray();

    [Fact]
    public void The_game_font_loads_from_its_file_with_its_bold_face()
    {
        using var cap = LogCapture.Start();
        var font = Font.LoadFromFile(FontAssets.Regular, FontAssets.Bold);

        Assert.NotNull(font);
        // No output of any kind is allowed on a good load, so even a warning that still returns a
        // font fails here.
        Assert.Empty(cap.Lines);
        Assert.Equal("DejaVuSans", font!.name);
        Assert.True(font.dynamic && font.hasBoldFace);
        Assert.Equal(16, font.fontSize);
        // The load passes no import settings, so 16 and 256 by 256 are the defaults. Changing a
        // default means changing these numbers too.
        Assert.Equal((256, 256), (font.atlasTexture!.width, font.atlasTexture.height));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontAssets.Regular)!, "LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void The_shared_game_font_comes_from_beside_the_binaries_and_is_opened_again_once_destroyed()
    {
        using var cap = LogCapture.Start();
        var font = Font.gameFont;

        Assert.NotNull(font);
        // While the font is alive, each read of the property must hand back the same instance.
        Assert.Same(font, Font.gameFont);
        Assert.True(font!.dynamic && font.hasBoldFace);
        // AppContext.BaseDirectory usually ends with a separator. Trimming it lets the prefix
        // match even if the font directory is the base directory itself, written without one.
        Assert.StartsWith(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), Font.gameFontDirectory);
        Assert.True(File.Exists(Path.Combine(Font.gameFontDirectory, "LICENSE-DejaVu.txt")));

        // Destroying the shared font must not leave later callers with a dead object: the next
        // read has to notice and open a new, live one, again without logging.
        QuenEngine.Platform.Scene.GameObject.Destroy(font);
        var again = Font.gameFont;
        Assert.NotNull(again);
        Assert.NotSame(font, again);
        Assert.False(again!.IsDestroyed);
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// Builds a new FontBytes for every call, lets the patch edit it in place and returns its
    /// bytes, so each case describes only its own damage.
    /// </summary>
    private static byte[] Patched(Action<FontBytes> patch)
    {
        var font = new FontBytes();
        patch(font);
        return font.data;
    }

    /// <summary>Makes each compound glyph of a run take the next one as its first part.</summary>
    private static void Chain(FontBytes f, int length)
    {
        // In a compound glyph the header takes 10 bytes and the first part's flags 2, so the
        // part's glyph index sits at offset 12. A length of 10 makes nine links, run[0] to run[1]
        // up to run[8] to run[9], and the last glyph keeps its own first part. That is deeper than
        // the 8 levels the loader accepts.
        var run = f.Compounds().Take(length).ToArray();
        for (int i = 0; i + 1 < run.Length; i++)
            f.Set16(f.Glyph(run[i]) + 12, run[i + 1]);
    }

    /// <summary>
    /// Each label is both the theory's key and the file name, and each problem is a fragment the
    /// error must contain. The bytes come from delegates, so a file is built only when its case
    /// runs. Offsets follow the TrueType layout: a directory entry holds the table's length at +12,
    /// so setting 'hmtx' there to 8 shortens the table without moving data, and 'head' keeps its
    /// units per em at +18. In a format 4 map with n segments the range offsets start at 16 + 6n,
    /// and 2 more bytes reach segment 1.
    /// </summary>
    private static readonly (string label, Func<byte[]> bytes, string problem)[] s_BadFiles =
    [
        ("empty", () => Array.Empty<byte>(), "empty"),
        ("short", () => new byte[] { 0, 1, 0, 0, 0 }, "too short"),
        ("text", () => System.Text.Encoding.UTF8.GetBytes("this is not a font, just some words in a file"), "unknown signature"),
        ("collection", () => System.Text.Encoding.ASCII.GetBytes("ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u000C"), "collections"),
        ("truncated", () => FontBytes.Original[..(FontBytes.Original.Length / 2)].ToArray(), "outside the file"),
        ("directory cut", () => FontBytes.Original[..40].ToArray(), "table directory"),
        ("no cmap", () => Patched(f => f.data[f.Entry("cmap")] = (byte)'x'), "required table"),
        ("bad head", () => Patched(f => f.data[f.Table("head") + 12] ^= 0xFF), "'head'"),
        ("no units per em", () => Patched(f => f.Set16(f.Table("head") + 18, 0)), "0 units per em"),
        ("loca past glyf", () => Patched(f => f.Set32(f.Entry("glyf") + 12, 100)), "outside the 'glyf' table"),
        ("hmtx short", () => Patched(f => f.Set32(f.Entry("hmtx") + 12, 8)), "'hmtx'"),
        ("only CFF outlines", () => Patched(f => "CFF "u8.CopyTo(f.data.AsSpan(f.Entry("glyf")))), "only TrueType outlines"),
        ("no Unicode map", () => Patched(f => { foreach (var m in f.CharacterMaps()) f.Set16(m.record, 2); }), "no Unicode character map"),
        ("map format unknown", () => Patched(f => { foreach (var m in f.CharacterMaps().Where(m => f.U16(m.subtable) == 12)) f.Set16(m.subtable, 3); }), "format 3, which is not supported"),
        ("map groups past cmap", () => Patched(f => { foreach (var m in f.CharacterMaps().Where(m => f.U16(m.subtable) == 12)) f.Set32(m.subtable + 12, 0xFFFFFF); }), "(format 12) runs past the end"),
        ("map search fields", () => Patched(f => f.UseFormat4().Set16(f.Format4 + 8, 2)), "search fields that do not match"),
        ("map segment past cmap", () => Patched(f => f.UseFormat4().Set16(f.Format4 + 16 + 6 * (f.U16(f.Format4 + 6) / 2) + 2, 0xFFFE)), "segment 1 of the Unicode character map points past"),
        ("glyph header cut", () => Patched(f => { int g = f.GlyphOf('A'); f.Set32(f.Table("loca") + 4 * g, (uint)(f.Glyph(g + 1) - f.Table("glyf") - 4)); }), "is shorter than its header"),
        ("contours out of order", () => Patched(f => { int at = f.Glyph(f.GlyphOf('B')) + 10; f.Set16(at + 2, f.U16(at)); }), "contour 1 ends before the one above it"),
        ("flags past glyph", () => Patched(f => { int g = f.GlyphOf('A'); f.Set16(f.Glyph(g) + 10 + 2 * f.Contours(g), 0xFFFF); }), "point flags run past the glyph"),
        ("part built from itself", () => Patched(f => { int c = f.Compounds().First(); f.Set16(f.Glyph(c) + 12, c); }), "is built from itself"),
        ("part the font lacks", () => Patched(f => f.Set16(f.Glyph(f.Compounds().First()) + 12, 0xFFFF)), "glyph 65535, which the font lacks"),
        ("parts nested too deep", () => Patched(f => Chain(f, 10)), "nests compound glyphs deeper than 8"),
    ];

    // Labels only: the files are made inside the test, so discovery does not serialise them.
    public static TheoryData<string> BadFiles => new(s_BadFiles.Select(f => f.label));

    /// <summary>
    /// Runs once per label and finds the case again in the table. The error must hold both the path
    /// and the problem, which shows that the loader stopped at the intended check and not at
    /// another one.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_malformed_file_gives_one_error_naming_it_and_no_font(string label)
    {
        // Single throws if two cases share a label, so a new case needs a unique one that is also
        // valid in a file name.
        var (_, bytes, problem) = s_BadFiles.Single(f => f.label == label);
        string path = Path.Combine(PlatformTestState.NewTempDir(), label + ".ttf");
        File.WriteAllBytes(path, bytes());

        using var cap = LogCapture.Start();
        var font = Font.LoadFromFile(path);

        Assert.Null(font);
        var error = Assert.Single(cap.Errors);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
        // Together with the single error above, this rules out extra warnings or follow-up
        // messages for the same file.
        Assert.Single(cap.Lines);
    }

    /// <summary>
    /// Each load gets its own capture block, so Assert.Single counts the errors of that load alone.
    /// </summary>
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
            // The regular face is good here, yet a missing bold face fails the whole load instead
            // of giving a font without bold. The error has to name the bold path, as that is the
            // file at fault.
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
            // A path that exists but is a directory must also end in one logged error and null,
            // not in an exception.
            Assert.Null(Font.LoadFromFile(dir));
            Assert.Contains(dir, Assert.Single(cap.Errors));
        }
    }

    /// <summary>
    /// With no path to report, the name given by the caller identifies the font in errors, and "
    /// (bold)" is added when the second array is the bad one. One capture spans both loads, so the
    /// single error also shows that the good load logged none.
    /// </summary>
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

    /// <summary>
    /// Each entry spoils one aspect of otherwise default settings. In the third, 512 is larger than
    /// the limit of 256, and the message names the starting side, not the limit.
    /// </summary>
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

    /// <summary>
    /// Of the six requests only four log: two sizes out of range, one unknown style and one font
    /// without a file. Null and empty text are valid requests for nothing and stay silent, so the
    /// placeholder's error is at index 3.
    /// </summary>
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
        // None of the refused requests may leave a glyph behind, which relies on the loaded font
        // starting with none.
        Assert.Equal(0, font.glyphCount);
        Assert.False(placeholder.GetCharacterInfo('a', out _));
        Assert.False(placeholder.dynamic);
        Assert.Equal(default, placeholder.GetLineMetrics(12));
        // A placeholder keeps no glyph tables at all; what it can be asked still answers, and it can go.
        Assert.Equal(0, placeholder.glyphCount);
        Assert.Equal(0, placeholder.MeasureAdvance('a', 12, FontStyle.Normal));
        QuenEngine.Platform.Scene.GameObject.Destroy(placeholder);
        Assert.True(placeholder.IsDestroyed);
        Assert.Equal(0, placeholder.glyphCount);
    }
}
