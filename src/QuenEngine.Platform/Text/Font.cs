using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using QuenEngine.Platform.Jobs;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scene;

namespace QuenEngine.Platform.Text;

/// <summary>
/// A dynamic font: glyphs are rasterised on request into one atlas texture, carried as the main
/// texture of the font's material. The atlas holds white pixels with the glyph coverage in alpha.
/// When a request does not fit, the atlas is rebuilt larger with every glyph requested so far and
/// <see cref="textureRebuilt"/> is raised; records read before then must be read again.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Shader of the material a loaded font makes for itself: vertex colour times the atlas.</summary>
    public const string ShaderName = "Quen/UI/Font";

    public const int MaxFontSize = 1024;

    /// <summary>The game's own font files, which the build copies into <see cref="gameFontDirectory"/>.</summary>
    public const string GameFontFileName = "DejaVuSans.ttf", GameBoldFontFileName = "DejaVuSans-Bold.ttf";

    private static readonly object s_GameFontLock = new();
    private static Font? s_GameFont;
    private static bool s_GameFontFailed;

    private static readonly Color32 s_Clear = new(255, 255, 255, 0);
    private static readonly Shader s_Shader = Shader.Register(ShaderName);

    private readonly FontFace? m_Regular, m_Bold;
    private readonly int m_MaxAtlasSize;
    // Made by the loading constructor only: a placeholder is made while the game font is still
    // being read, and building these (generic code compiled at run time) would hold up that thread.
    // The members a placeholder can reach check for them (glyphCount, GetCharacterInfo, destroying it).
    private readonly Dictionary<GlyphKey, GlyphSlot> m_Glyphs = null!;
    private readonly List<PendingGlyph> m_Pending = null!;
    private readonly HashSet<GlyphKey> m_PendingKeys = null!;
    private readonly Material? m_OwnMaterial;
    private ShelfPacker? m_Packer;
    private Texture2D? m_Atlas;
    private Color32[]? m_Block;

    /// <summary>A font handle without glyphs (a placeholder a scene refers to); it rasterises nothing.</summary>
    public Font(string name) => this.name = name;

    private Font(string name, FontFace regular, FontFace? bold, FontImportSettings settings)
    {
        this.name = name;
        m_Regular = regular;
        m_Bold = bold;
        fontSize = settings.fontSize;
        m_MaxAtlasSize = settings.maxAtlasSize;
        m_Glyphs = new();
        m_Pending = new();
        m_PendingKeys = new();
        m_Packer = new ShelfPacker(settings.atlasSize, settings.atlasSize);
        m_Atlas = NewAtlas(settings.atlasSize, settings.atlasSize);
        m_Atlas.Apply();
        m_OwnMaterial = new Material(s_Shader) { name = name + " Material" };
        material = m_OwnMaterial;
        AttachAtlas();
    }

    /// <summary>Raised, for the font concerned, each time a font's atlas is rebuilt larger.</summary>
    public static event Action<Font>? textureRebuilt;

    /// <summary>The material whose main texture is the glyph atlas.</summary>
    public Material? material { get; set; }

    /// <summary>The current glyph atlas; a rebuild replaces it (and destroys the old one).</summary>
    public Texture2D? atlasTexture => m_Atlas;

    /// <summary>The font rasterises glyphs from a font file.</summary>
    public bool dynamic => m_Regular != null;

    /// <summary>A bold face file was given, so bold is drawn from it rather than synthesised.</summary>
    public bool hasBoldFace => m_Bold != null;

    /// <summary>The size that size 0 stands for.</summary>
    public int fontSize { get; } = 16;

    /// <summary>Glyph records held, over all sizes and styles.</summary>
    public int glyphCount => m_Glyphs?.Count ?? 0;

    /// <summary>Ascent at <see cref="fontSize"/>.</summary>
    public int ascent => GetLineMetrics(0).ascent;

    /// <summary>Baseline-to-baseline distance at <see cref="fontSize"/>.</summary>
    public int lineHeight => GetLineMetrics(0).lineHeight;

    /// <summary>
    /// Where the game's fonts lie: the packaged data beside the binaries. Not the settable packaged
    /// data directory, because the fonts ship with the program whatever data it is pointed at.
    /// </summary>
    public static string gameFontDirectory => Path.Combine(Application.DefaultStreamingAssetsPath(), "Fonts");

    /// <summary>
    /// The game's font, one instance shared by everything that draws text, opened on first use (and
    /// again if it was destroyed). Null when its files are missing or damaged; that is logged once.
    /// </summary>
    public static Font? gameFont
    {
        get
        {
            lock (s_GameFontLock)
            {
                if ((s_GameFont is null || s_GameFont.IsDestroyed) && !s_GameFontFailed)
                {
                    s_GameFont = LoadGameFont();
                    s_GameFontFailed = s_GameFont is null;
                }
                return s_GameFont;
            }
        }
    }

    /// <summary>A new instance of the game's font with its bold face, with its own atlas.</summary>
    public static Font? LoadGameFont(FontImportSettings? settings = null) =>
        LoadFromFile(Path.Combine(gameFontDirectory, GameFontFileName), Path.Combine(gameFontDirectory, GameBoldFontFileName), settings);

    /// <summary>Opens a font file; null, with one error line naming the file, when it is missing or not a usable font.</summary>
    public static Font? LoadFromFile(string path, string? boldPath = null, FontImportSettings? settings = null)
    {
        var data = ReadFile(path);
        if (data == null)
            return null;
        byte[]? bold = null;
        if (boldPath != null && (bold = ReadFile(boldPath)) == null)
            return null;
        return Create(Path.GetFileNameWithoutExtension(path), path, data, boldPath, bold, settings);
    }

    /// <summary>Opens a font from its file's bytes; <paramref name="name"/> names it in error lines.</summary>
    public static Font? LoadFromBytes(string name, ReadOnlySpan<byte> data, ReadOnlySpan<byte> boldData = default, FontImportSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool hasBold = !boldData.IsEmpty;
        return Create(name, name, FontFace.PinnedCopy(data), hasBold ? name + " (bold)" : null, hasBold ? FontFace.PinnedCopy(boldData) : null, settings);
    }

    /// <summary>
    /// Rasterises the characters of <paramref name="characters"/> that the atlas lacks at that size
    /// and style. Control characters have no glyph and are skipped. May rebuild the atlas.
    /// </summary>
    public void RequestCharactersInTexture(string? characters, int size = 0, FontStyle style = FontStyle.Normal) =>
        RequestCharactersInTexture(characters.AsSpan(), size, style);

    /// <inheritdoc cref="RequestCharactersInTexture(string?, int, FontStyle)"/>
    public void RequestCharactersInTexture(ReadOnlySpan<char> characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        const string method = nameof(RequestCharactersInTexture);
        if (!CheckUsable(method) || !CheckRequest(method, ref size, style) || characters.IsEmpty)
            return;

        m_Pending.Clear();
        m_PendingKeys.Clear();
        int tooLarge = 0;
        foreach (char c in characters)
        {
            var key = new GlyphKey(c, size, style);
            if (c < ' ' || m_Glyphs.ContainsKey(key) || !m_PendingKeys.Add(key))
                continue;
            if (TryRasterise(key, out var pending))
                m_Pending.Add(pending);
            else
                tooLarge++;
        }
        if (tooLarge > 0)
            Log.ErrorFormat("(Font)[{0}] font '{1}': {2} glyph(s) at size {3} are larger than the largest atlas ({4} x {4}) and were left out",
                method, name, tooLarge, size, m_MaxAtlasSize);
        if (m_Pending.Count == 0)
            return;

        bool rebuilt = false, inked = false;
        int leftOut = 0;
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var p = m_Pending[i];
            inked |= p.box.width > 0 && p.box.height > 0;
            if (m_Glyphs.ContainsKey(p.key) || TryPlace(p))
                continue;
            // One rebuild per request: it is sized for everything still pending.
            if (!rebuilt && Rebuild(i))
            {
                rebuilt = true;
                if (m_Glyphs.ContainsKey(p.key) || TryPlace(p))
                    continue;
            }
            leftOut++;
        }
        m_Pending.Clear();
        // Blank glyphs (spaces) add records but no pixels: no upload for them.
        if (inked || rebuilt)
            m_Atlas!.Apply();

        if (leftOut > 0)
            Log.ErrorFormat("(Font)[{0}] font '{1}': the glyph atlas is full at {2} x {3}; {4} glyph(s) at size {5} left out",
                method, name, m_Atlas!.width, m_Atlas.height, leftOut, size);
        if (rebuilt)
            RaiseTextureRebuilt();
    }

    /// <summary>
    /// The record of a glyph already in the atlas at that size (0: <see cref="fontSize"/>) and
    /// style; false, with a zero record, when it was never requested. Allocates nothing.
    /// </summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        if (m_Glyphs != null && m_Glyphs.TryGetValue(new GlyphKey(ch, size == 0 ? fontSize : size, style), out var slot))
        {
            info = slot.info;
            return true;
        }
        info = default;
        return false;
    }

    /// <summary>The font file has a glyph of its own for the character (others get the missing-glyph box).</summary>
    public bool HasCharacter(char c) => m_Regular != null && m_Regular.GlyphIndex(c) != 0;

    /// <summary>Line metrics at a size (0: <see cref="fontSize"/>); zero for a font without glyphs.</summary>
    public FontLineMetrics GetLineMetrics(int size = 0)
    {
        if (m_Regular == null || size < 0 || size > MaxFontSize)
            return default;
        return m_Regular.GetLineMetrics(size == 0 ? fontSize : size);
    }

    /// <summary>Advance of a glyph as it would be rasterised, without touching the atlas; 0 without glyphs.</summary>
    internal int MeasureAdvance(char c, int size, FontStyle style)
    {
        if (m_Regular == null || c < ' ')
            return 0;
        if (m_Glyphs.TryGetValue(new GlyphKey(c, size, style), out var slot))
            return slot.info.advance;
        var (face, embolden) = FaceFor(size, style);
        return face.Advance(face.GlyphIndex(c), size, embolden);
    }

    private protected override void OnAssetDestroyed()
    {
        if (m_Atlas)
            GameObject.Destroy(m_Atlas);
        if (m_OwnMaterial)
            GameObject.Destroy(m_OwnMaterial);
        m_Atlas = null;
        m_Packer = null;
        m_Glyphs?.Clear();
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                LoadError(path, "file not found");
                return null;
            }
            return ReadAllBytesPinned(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LoadError(path, "could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The file's bytes in an array on the pinned heap, which a face keeps as it is: a font file is
    /// large enough that reading it and then copying it for the rasteriser doubles the load's
    /// large allocations.
    /// </summary>
    private static byte[] ReadAllBytesPinned(string path)
    {
        using var handle = File.OpenHandle(path);
        long length = RandomAccess.GetLength(handle);
        if (length > Array.MaxLength)
            throw new IOException($"the file is larger than {Array.MaxLength} bytes");
        var bytes = GC.AllocateUninitializedArray<byte>((int)length, pinned: true);
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0)
                break;
            read += n;
        }
        if (read == bytes.Length)
            return bytes;
        // The file shrank while it was read: keep what it holds now.
        return FontFace.PinnedCopy(bytes.AsSpan(0, read));
    }

    /// <param name="data">The regular face's bytes, on the pinned heap; the font keeps them.</param>
    /// <param name="bold">The same for the bold face, when there is one.</param>
    private static Font? Create(string name, string file, byte[] data, string? boldFile, byte[]? bold, FontImportSettings? settings)
    {
        settings ??= new FontImportSettings();
        var problem = settings.Validate();
        if (problem != null)
        {
            LoadError(file, problem);
            return null;
        }
        // Checking a face walks every glyph; two faces take twice as long one after the other. The
        // errors are still reported in file order, regular first, and only one of them.
        Task<(FontFace? face, string? problem)>? boldCheck = null;
        if (bold != null)
            boldCheck = QuickThread.Run(() => (FontFace.TryCreateOwned(bold, out string? p), p), "Bold face check");
        var regular = FontFace.TryCreateOwned(data, out problem);
        if (regular == null)
        {
            LoadError(file, problem!);
            return null;
        }
        FontFace? boldFace = null;
        if (boldCheck != null)
            (boldFace, problem) = boldCheck.GetAwaiter().GetResult();
        if (boldFile != null && boldFace == null)
        {
            LoadError(boldFile, problem!);
            return null;
        }
        return new Font(name, regular, boldFace, settings);
    }

    private static void LoadError(string file, string problem) => Log.ErrorFormat("(Font)[Load] {0}: {1}", file, problem);

    private bool CheckUsable(string method)
    {
        if (IsDestroyed)
        {
            Log.ErrorFormat("(Font)[{0}] font '{1}' was destroyed", method, name);
            return false;
        }
        if (m_Regular == null)
        {
            Log.ErrorFormat("(Font)[{0}] font '{1}' has no font file to rasterise from", method, name);
            return false;
        }
        return true;
    }

    private bool CheckRequest(string method, ref int size, FontStyle style)
    {
        if (size == 0)
            size = fontSize;
        if (size < 1 || size > MaxFontSize)
        {
            Log.ErrorFormat("(Font)[{0}] font '{1}': size {2} is outside 1..{3}", method, name, size, MaxFontSize);
            return false;
        }
        if ((uint)style > (uint)FontStyle.BoldAndItalic)
        {
            Log.ErrorFormat("(Font)[{0}] font '{1}': unknown style {2}", method, name, (int)style);
            return false;
        }
        return true;
    }

    private (FontFace face, int embolden) FaceFor(int size, FontStyle style)
    {
        if ((style & FontStyle.Bold) == 0)
            return (m_Regular!, 0);
        return m_Bold != null ? (m_Bold, 0) : (m_Regular!, FontFace.EmboldenPixels(size));
    }

    /// <summary>False for a glyph that could never fit the largest atlas (a huge size, or a damaged outline).</summary>
    private bool TryRasterise(GlyphKey key, out PendingGlyph pending)
    {
        var (face, embolden) = FaceFor(key.size, key.style);
        bool shear = (key.style & FontStyle.Italic) != 0;
        int maxSide = m_MaxAtlasSize - 2 * ShelfPacker.Padding;
        var coverage = face.Render(face.GlyphIndex(key.ch), key.size, embolden, shear, maxSide, out var box);
        pending = new PendingGlyph(key, box, coverage ?? Array.Empty<byte>());
        return coverage != null;
    }

    private bool TryPlace(in PendingGlyph p)
    {
        if (!m_Packer!.TryAllocate(p.box.width, p.box.height, out int x, out int y))
            return false;
        WriteCoverage(m_Atlas!, x, y, p.box.width, p.box.height, p.coverage);
        var slot = new GlyphSlot(x, y, p.box.width, p.box.height)
        {
            info = new CharacterInfo
            {
                index = p.key.ch,
                size = p.key.size,
                style = p.key.style,
                advance = p.box.advance,
                minX = p.box.minX,
                minY = p.box.minY,
                maxX = p.box.maxX,
                maxY = p.box.maxY,
            },
        };
        SetUv(ref slot, m_Atlas!.width, m_Atlas.height);
        m_Glyphs.Add(p.key, slot);
        return true;
    }

    /// <summary>
    /// Moves every glyph held and the pending ones from <paramref name="firstPending"/> on into a
    /// larger atlas. When even the largest atlas cannot take them all, it takes the glyphs held and
    /// as many pending ones as fit afterwards. False when no larger atlas can be made.
    /// </summary>
    private bool Rebuild(int firstPending)
    {
        var items = new List<PackItem>(m_Glyphs.Count + m_Pending.Count - firstPending);
        foreach (var (key, slot) in m_Glyphs)
        {
            if (slot.width > 0 && slot.height > 0)
                items.Add(new PackItem(key, slot.width, slot.height, -1));
        }
        for (int i = firstPending; i < m_Pending.Count; i++)
        {
            var b = m_Pending[i].box;
            if (b.width > 0 && b.height > 0)
                items.Add(new PackItem(m_Pending[i].key, b.width, b.height, i));
        }
        items.Sort(PackItem.TallestFirst);

        int w = m_Atlas!.width, h = m_Atlas.height;
        bool fitsAll = false;
        while (Grow(ref w, ref h))
        {
            if (fitsAll = Fits(w, h, items))
                break;
        }
        if (w == m_Atlas.width && h == m_Atlas.height)
            return false;
        if (!fitsAll)
        {
            items.RemoveAll(static it => it.pending >= 0);
            if (!Fits(w, h, items))
                return false;
        }

        // Same order as the fit test, so every allocation below succeeds.
        var old = m_Atlas;
        m_Packer = new ShelfPacker(w, h);
        m_Atlas = NewAtlas(w, h);
        foreach (var it in items)
        {
            if (it.pending >= 0)
            {
                TryPlace(m_Pending[it.pending]);
                continue;
            }
            m_Packer.TryAllocate(it.width, it.height, out int x, out int y);
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(m_Glyphs, it.key);
            CopyBlock(old, slot.x, slot.y, m_Atlas, x, y, it.width, it.height);
            slot.x = x;
            slot.y = y;
        }
        foreach (var key in m_Glyphs.Keys)
            SetUv(ref CollectionsMarshal.GetValueRefOrNullRef(m_Glyphs, key), w, h);
        AttachAtlas();
        GameObject.Destroy(old);
        return true;
    }

    private bool Grow(ref int w, ref int h)
    {
        if (w >= m_MaxAtlasSize && h >= m_MaxAtlasSize)
            return false;
        if (w <= h && w < m_MaxAtlasSize)
            w = Math.Min(w * 2, m_MaxAtlasSize);
        else
            h = Math.Min(h * 2, m_MaxAtlasSize);
        return true;
    }

    private static bool Fits(int w, int h, List<PackItem> items)
    {
        var packer = new ShelfPacker(w, h);
        foreach (var it in items)
        {
            if (!packer.TryAllocate(it.width, it.height, out _, out _))
                return false;
        }
        return true;
    }

    private void AttachAtlas()
    {
        var m = material;
        if (!m)
            return;
        m!.mainTexture = m_Atlas;
        m.mainTextureOffset = Vector2.Zero;
        m.mainTextureScale = Vector2.One;
    }

    private Texture2D NewAtlas(int w, int h)
    {
        var t = new Texture2D(w, h) { name = name + " Atlas", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var fill = new Color32[w * h];
        Array.Fill(fill, s_Clear);
        t.SetPixels32(fill);
        return t;
    }

    private static void SetUv(ref GlyphSlot slot, int atlasWidth, int atlasHeight)
    {
        if (slot.width == 0 || slot.height == 0)
        {
            slot.info.uvBottomLeft = slot.info.uvBottomRight = slot.info.uvTopRight = slot.info.uvTopLeft = Vector2.Zero;
            return;
        }
        float u0 = (float)slot.x / atlasWidth, u1 = (float)(slot.x + slot.width) / atlasWidth;
        float v0 = (float)slot.y / atlasHeight, v1 = (float)(slot.y + slot.height) / atlasHeight;
        slot.info.uvBottomLeft = new Vector2(u0, v0);
        slot.info.uvBottomRight = new Vector2(u1, v0);
        slot.info.uvTopRight = new Vector2(u1, v1);
        slot.info.uvTopLeft = new Vector2(u0, v1);
    }

    /// <summary>Coverage rows come top first; atlas rows go bottom first.</summary>
    private void WriteCoverage(Texture2D atlas, int x, int y, int w, int h, ReadOnlySpan<byte> coverage)
    {
        if (w == 0 || h == 0)
            return;
        var block = Block(w * h);
        for (int row = 0; row < h; row++)
        {
            var src = coverage.Slice(row * w, w);
            var dst = block.Slice((h - 1 - row) * w, w);
            for (int i = 0; i < w; i++)
                dst[i] = new Color32(255, 255, 255, src[i]);
        }
        atlas.SetPixels32(x, y, w, h, block);
    }

    private void CopyBlock(Texture2D from, int fx, int fy, Texture2D to, int tx, int ty, int w, int h)
    {
        var source = MemoryMarshal.Cast<byte, Color32>(from.GetPixelData());
        var block = Block(w * h);
        for (int row = 0; row < h; row++)
            source.Slice((fy + row) * from.width + fx, w).CopyTo(block.Slice(row * w, w));
        to.SetPixels32(tx, ty, w, h, block);
    }

    private Span<Color32> Block(int count)
    {
        if (m_Block == null || m_Block.Length < count)
            m_Block = new Color32[Math.Max(count, (m_Block?.Length ?? 0) * 2)];
        return m_Block.AsSpan(0, count);
    }

    private void RaiseTextureRebuilt()
    {
        var handlers = textureRebuilt;
        if (handlers == null)
            return;
        // A handler that throws must not keep the others from hearing of the new atlas.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Font>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private readonly record struct GlyphKey(char ch, int size, FontStyle style);

    private struct GlyphSlot
    {
        public CharacterInfo info;
        public int x, y;
        public readonly int width, height;

        public GlyphSlot(int x, int y, int width, int height)
        {
            info = default;
            this.x = x;
            this.y = y;
            this.width = width;
            this.height = height;
        }
    }

    private readonly record struct PendingGlyph(GlyphKey key, GlyphBox box, byte[] coverage);

    private readonly record struct PackItem(GlyphKey key, int width, int height, int pending)
    {
        /// <summary>Tallest first packs shelves tightly; the key order only makes the layout repeatable.</summary>
        public static readonly Comparison<PackItem> TallestFirst = static (a, b) =>
        {
            int c = b.height.CompareTo(a.height);
            if (c == 0) c = b.width.CompareTo(a.width);
            if (c == 0) c = a.key.size.CompareTo(b.key.size);
            if (c == 0) c = a.key.style.CompareTo(b.key.style);
            if (c == 0) c = a.key.ch.CompareTo(b.key.ch);
            return c;
        };
    }
}
