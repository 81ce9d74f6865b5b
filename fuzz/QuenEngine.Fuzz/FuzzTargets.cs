/*
 * Defines the fuzz targets and the seeds, resolvers and scratch files they need. Each factory
 * pairs a seed source and a mutation with a check that returns null or a description of the broken
 * rule; exceptions the check lets through are left for the runner to report. Most checks capture
 * the log and hold a loader to one contract: a result, or a logged error. Others compare two
 * readers on the same input, or test the module signature and loader. Seeds, keys and the scratch
 * directory are made on first use and then shared between inputs.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using QuenEngine.Core;
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Scripting;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;
using StbImageWriteSharp;

namespace QuenEngine.Fuzz;

/// <summary>
/// Every input format the game reads from files it did not write itself. A new JSON asset kind is
/// one <see cref="JsonAssetTarget{T}"/> line in <see cref="All"/>.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Static fields are initialised in textual order, so this list is built while s_ScratchData,
    /// s_Comparison and the syntax tables below are still null. That works because the factories
    /// touch them only inside lambdas that run later; a factory that read one directly would fail
    /// during type initialisation.
    /// </summary>
    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        ModuleImage(),
        JsonAssetTarget<GameLoaderConfig>("game-loader-config", Seeds("config/GameLoaderConfig.json"), c =>
        {
            // The results are discarded: these calls are here to let an exception surface on a
            // config that parsed but holds odd values.
            c.GetPADType("install");
            c.GetInstallTimeName();
            c.CanBeInitSdk();
        }),
        JsonAssetTarget<SpriteAtlasDescription>("atlas-description", Inline(AtlasSeed), d => d.Validate("fuzz", new(64, 64))),
        FileAssetTarget("line-config", Seeds("config/LineMeshAssetConfig.json"), path => LineMeshAssetConfig.Load(path, Path.GetDirectoryName(path))),
        FileAssetTarget("hud-setting-assets", Seeds("config/MeshHUDSettingAssets.json"), path =>
        {
            // A new resolver for each input keeps state from carrying over. The atlas is loaded
            // first so that sprite names in the settings have something to resolve against.
            var resolver = new UIAssetResolver(Path.GetDirectoryName(path)!);
            resolver.LoadAtlas("Atlases/hud.json");
            return MeshHUDSettingAssets.Load(path, resolver);
        }),
        UITemplate(),
        StartupReaderTarget("startup-reader-config", Seeds("config/GameLoaderConfig.json"), GameLoaderConfigReader.Read, () => CoreJsonContext.Default.GameLoaderConfig),
        StartupReaderTarget("startup-reader-atlas", Inline(AtlasSeed), SpriteAtlasDescriptionReader.Read, () => AssetJsonContext.Default.SpriteAtlasDescription),
        StartupReaderTarget("startup-reader-template", Seeds("ui/LaunchScreen.json", "ui/HeadUI/UnitPlate.json"), UITemplateReader.Read, () => AssetJsonContext.Default.UINodeData),
        StartupTokens(),
        Png(),
        FontFile(),
    ];

    /// <summary>
    /// The start-up token reader against the framework's, on documents mutated at the level of
    /// their syntax (comments, escapes, commas, brackets, stray bytes), under both settings the
    /// start-up readers use.
    /// </summary>
    private static FuzzTarget StartupTokens() =>
        new("startup-tokens", () => [.. Seeds("ui/LaunchScreen.json", "ui/HeadUI/UnitPlate.json", "config/GameLoaderConfig.json")(), .. Inline(AtlasSeed, StorageSeed, CommentedSeed)()],
            MutateSyntax, input => TokenAgreement.Compare(input, AssetJsonReader.AssetOptions) ?? TokenAgreement.Compare(input, AssetJsonSyntax.Strict));

    /// <summary>
    /// A raw literal, so the backslashes reach the JSON text and the reader has to decode the
    /// escapes itself. The numbers cover a negative integer, exponents, negative zero and a value
    /// near the float limit.
    /// </summary>
    private const string StorageSeed = """{"packageName":"com.a.b","firstInstallTime":1700000000000,"lastUpdateTime":-2,"k\u00e9":"v\n\"q\"","f":[0.5,-1e-3,1E+2,0,-0,3.4028235e38]}""";

    /// <summary>
    /// An ordinary literal, unlike StorageSeed: C# resolves the escapes, so the document holds the
    /// real line break and the real non-ASCII characters. Its comments and trailing commas are what
    /// a strict JSON reader refuses and a lenient one accepts.
    /// </summary>
    private const string CommentedSeed = "{ // line\r\n \"a\": [1, 2, ], /* block */ \"b\": { \"c\": null, }, \"d\": \"\u00e9\u4e2d\", }";

    // Pieces that sit on the edges of what either reader takes.
    private static readonly string[] s_SyntaxPieces =
    [
        "//c\n", "//c\r\n", "//c\r", "//", "/*c*/", "/*", "*/", "/", ",", ",,", " ", "\t", "\r", "\n", "\f", "\\", "\\n", "\\u00e9",
        "\\u4E2D", "\\ud83d", "\\ude00", "\\ud83d\\ude00", "\\x", "\"", "[", "]", "{", "}", ":", "-", "0", "01", "1.", ".5", "1e",
        "1e+", "2147483648", "-9223372036854775809", "1e39", "1e-46", "true", "tru", "null", "nul", "\u00e9", "\u2028",
    ];

    /// <summary>
    /// Kept as bytes because MutateSyntax inserts them raw, whereas s_SyntaxPieces go through UTF-8
    /// encoding.
    /// </summary>
    private static readonly byte[][] s_SyntaxBytes = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00], [0x1F], [0x7F]];

    /// <summary>
    /// A quarter of the inputs get the plain byte mutation and a quarter the JSON mutation; the
    /// other half get one to three edits at the syntax level. The seed is copied into a list first,
    /// so the array shared between iterations is not changed by these edits.
    /// </summary>
    private static byte[] MutateSyntax(Mutator m, byte[] seed)
    {
        switch (m.Next(4))
        {
            case 0:
                return m.MutateBytes(seed);
            case 1:
                return m.MutateJson(seed);
        }
        var bytes = new List<byte>(seed);
        for (int n = 1 + m.Next(3); n > 0; n--)
        {
            // The upper bound is Count + 1 so that an insertion can also land after the last byte.
            int at = m.Next(bytes.Count + 1);
            switch (m.Next(5))
            {
                case 0 when bytes.Count > 0:
                    // Deletion needs an existing byte, so the position and the length are both
                    // clamped. With 10 bytes and at = 10, from becomes 9 and just one byte is
                    // removed, whatever length was drawn.
                    int from = Math.Min(at, bytes.Count - 1);
                    bytes.RemoveRange(from, Math.Min(1 + m.Next(3), bytes.Count - from));
                    break;
                case 1:
                    bytes.InsertRange(at, s_SyntaxBytes[m.Next(s_SyntaxBytes.Length)]);
                    break;
                // Takes three draws in five, and also the deletion draw when the list is empty,
                // because the guard on case 0 then fails.
                default:
                    bytes.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(s_SyntaxPieces[m.Next(s_SyntaxPieces.Length)]));
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// A JSON asset read through the engine's asset reader: never an exception, no asset only with
    /// an error line, and <paramref name="use"/> (what the game then does with it) must hold too.
    /// </summary>
    public static FuzzTarget JsonAssetTarget<T>(string name, Func<IReadOnlyList<byte[]>> seeds, Action<T>? use = null) where T : class =>
        new(name, seeds, (m, s) => m.MutateJson(s), input =>
        {
            using var cap = LogCapture.Start();
            var asset = JsonAsset.Parse<T>(input, "fuzz");
            // A refusal must log exactly one error: none would hide the failure, and several would
            // report it more than once. Errors logged beside a non-null asset are not checked.
            if (asset == null)
                return cap.Errors.Count == 1 ? null : $"no asset but {cap.Errors.Count} error lines";
            use?.Invoke(asset);
            return null;
        });

    /// <summary>
    /// A start-up asset's hand-written reader against the serializer: on every input both give the
    /// same asset (compared as written back) or the same error lines.
    /// </summary>
    public static FuzzTarget StartupReaderTarget<T>(string name, Func<IReadOnlyList<byte[]>> seeds, AssetJsonReader.ReadValue<T?> read, Func<System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>> typeInfo) where T : class =>
        new(name, seeds, (m, s) => m.MutateJson(s), input =>
        {
            IReadOnlyList<string> mineErrors, theirErrors;
            T? mine, theirs;
            // Each reader runs under its own capture so that its error lines can be compared
            // separately. Both get the same source name, so a difference in that name cannot make
            // the messages differ.
            using (var cap = LogCapture.Start())
            {
                // The last argument parses through the serializer's type information; typeInfo is
                // a delegate, so the context is not touched until that path is taken.
                mine = JsonAsset.Parse(input, "fuzz", read, (json, source) => JsonAsset.Parse(json, source, typeInfo()));
                mineErrors = cap.Errors;
            }
            using (var cap = LogCapture.Start())
            {
                theirs = JsonAsset.Parse<T>(input, "fuzz");
                theirErrors = cap.Errors;
            }
            // Checked in this order so that the most telling difference is reported: first the
            // messages, then whether an asset came back, and last its contents.
            if (!mineErrors.SequenceEqual(theirErrors))
                return $"error lines differ: [{string.Join(" | ", mineErrors)}] against [{string.Join(" | ", theirErrors)}]";
            if ((mine == null) != (theirs == null))
                return mine == null ? "no asset, but the serializer read one" : "read, but the serializer refused it";
            if (mine != null && Written(mine) != Written(theirs))
                return "values differ: " + Written(mine) + " against " + Written(theirs);
            return null;
        });

    // Both readers take an overflowing number such as 1e999 as infinity, which the asset options
    // cannot write back; the comparison spells it out instead.
    private static readonly System.Text.Json.JsonSerializerOptions s_Comparison = new(JsonAsset.Options)
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Comparing the serialized text needs no equality on the asset types, and two NaN values match
    /// because they are written alike. Only members the serializer writes take part.
    /// </summary>
    private static string Written<T>(T asset) => System.Text.Json.JsonSerializer.Serialize(asset, s_Comparison);

    /// <summary>
    /// A JSON asset whose loader takes a path (it resolves names beside the file): the input is
    /// written to a scratch file first. Never an exception; no asset only with an error line.
    /// </summary>
    public static FuzzTarget FileAssetTarget(string name, Func<IReadOnlyList<byte[]>> seeds, Func<string, object?> load) =>
        new(name, seeds, (m, s) => m.MutateJson(s), input =>
        {
            string dir = s_ScratchData.Value;
            string path = Path.Combine(dir, name + ".json");
            // Each input overwrites the same file, named after the target, so target names must
            // differ and one target must not run twice at once in a process. The capture starts
            // after the write, which keeps log lines from preparing the scratch tree out of the
            // count.
            File.WriteAllBytes(path, input);
            using var cap = LogCapture.Start();
            var asset = load(path);
            // Looser than JsonAssetTarget: one or more error lines will do.
            if (asset == null && cap.Errors.Count == 0)
                return "no asset and no error line";
            return null;
        });

    /// <summary>
    /// A small packaged-data tree with everything the shipped configuration assets name, so that
    /// unmutated names resolve and the fuzzer reaches past the lookups.
    /// </summary>
    private static readonly Lazy<string> s_ScratchData = new(() =>
    {
        // The process id keeps concurrent fuzzing processes apart. The tree is built once, on the
        // first file-based input, and Lazy caches an exception thrown here, so a failed setup
        // would fail each later input too.
        string dir = Path.Combine(Path.GetTempPath(), "quen-fuzz-" + Environment.ProcessId);
        // Shaders are registered before any loader runs, so that configs naming them get past the
        // lookup.
        foreach (var shader in new[] { Shader.LineStrip, Shader.LinePoint, Shader.HudSpriteText, Shader.HudOnlyText })
            Shader.Register(shader);
        byte[] png = EncodePng(8, 8, ColorComponents.RedGreenBlueAlpha);
        Directory.CreateDirectory(Path.Combine(dir, "Textures"));
        Directory.CreateDirectory(Path.Combine(dir, "Atlases"));
        Directory.CreateDirectory(Path.Combine(dir, "UI", "HeadUI"));
        File.WriteAllBytes(Path.Combine(dir, "Textures", "line_myarmy.png"), png);
        File.WriteAllBytes(Path.Combine(dir, "Textures", "line_otherarmy.png"), png);
        File.WriteAllBytes(Path.Combine(dir, "Atlases", "markers.png"), png);
        File.WriteAllBytes(Path.Combine(dir, "Atlases", "hud.png"), png);
        // Both sprite rectangles lie within the 8 by 8 image written above.
        File.WriteAllText(Path.Combine(dir, "Atlases", "markers.json"), """
            { "name": "markers", "texture": "markers.png",
              "sprites": [ { "name": "marker_start", "rect": [0, 0, 4, 4] }, { "name": "marker_end", "rect": [4, 0, 4, 4] } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "Atlases", "hud.json"), """
            { "name": "hud", "texture": "hud.png", "sprites": [ { "name": "icon", "rect": [0, 0, 8, 8] } ] }
            """);
        foreach (var template in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Seeds", "ui", "HeadUI")))
            File.Copy(template, Path.Combine(dir, "UI", "HeadUI", Path.GetFileName(template)), overwrite: true);
        return dir;
    });

    /// <summary>
    /// Shared by the atlas, start-up atlas and token targets. Its rectangles fit the 64 by 64 size
    /// that the atlas target passes to Validate.
    /// </summary>
    private const string AtlasSeed = """
        { "name": "hud", "texture": "hud.png",
          "sprites": [ { "name": "bar_hp_bg", "rect": [0, 0, 32, 12], "border": [4, 4, 4, 4], "pivot": [0.5, 0.5] },
                       { "name": "icon", "rect": [32, 0, 16, 16] } ] }
        """;

    private static FuzzTarget UITemplate()
    {
        // One resolver serves all inputs of this target, so its texture and font are created once.
        var resolver = new AnyResolver();
        return new("ui-template", Seeds("ui/LaunchScreen.json", "ui/HeadUI/UnitPlate.json", "ui/HeadUI/ArmyPlate.json", "ui/HeadUI/CityPlate.json", "ui/HeadUI/ResourceMarker.json"), (m, s) => m.MutateJson(s), input =>
        {
            using var cap = LogCapture.Start();
            var root = UITemplateLoader.Parse(input, "fuzz", resolver);
            if (root == null && cap.Errors.Count != 1)
                return $"no tree but {cap.Errors.Count} error lines";
            return null;
        });
    }

    private static byte[] EncodePng(int w, int h, ColorComponents c)
    {
        // Channels per pixel, which must agree with c or the buffer length would not match the
        // image: 17 by 3 in RGB needs 153 bytes.
        int n = c switch { ColorComponents.Grey => 1, ColorComponents.RedGreenBlue => 3, _ => 4 };
        var pixels = new byte[w * h * n];
        // The cast keeps the low eight bits, giving a varied but repeatable pattern: index 7 gives
        // 259, stored as 3.
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 37);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, c, ms);
        return ms.ToArray();
    }

    private static FuzzTarget Png()
    {
        return new("png", () => [EncodePng(4, 4, ColorComponents.RedGreenBlueAlpha), EncodePng(17, 3, ColorComponents.RedGreenBlue), EncodePng(1, 1, ColorComponents.Grey)],
            (m, s) => m.MutateBytes(s), input =>
            {
                using var cap = LogCapture.Start();
                var texture = PngTexture.Decode(input, "fuzz", "fuzz");
                if (texture == null)
                    return cap.Errors.Count == 1 ? null : $"no texture but {cap.Errors.Count} error lines";
                // A decoded texture must also have a positive width and height, since damaged size
                // fields could slip through without an error.
                return texture.width > 0 && texture.height > 0 ? null : $"texture of {texture.width} x {texture.height}";
            });
    }

    private static FuzzTarget FontFile() =>
        new("font", Seeds("fonts/DejaVuSans.ttf"), (m, s) => m.MutateBytes(s), input =>
        {
            using var cap = LogCapture.Start();
            var font = Font.LoadFromBytes("fuzz", input);
            if (font == null)
                return cap.Errors.Count >= 1 ? null : "no font and no error line";
            // What the HUD does next: rasterise a few glyphs into the atlas.
            font.RequestCharactersInTexture("Ag字%", 24);
            // Only an exception matters here; the lookup's result and the glyph data are ignored.
            font.GetCharacterInfo('A', out _, 24);
            return null;
        });

    /// <summary>
    /// Module files: a changed byte must break the signature, and the loader must refuse damaged
    /// images with a load error, never anything worse.
    /// </summary>
    private static FuzzTarget ModuleImage()
    {
        // The key pair is generated once per process. The seed image and its signature are lazy
        // for the same reason: both must stay fixed while the inputs vary, and the signature
        // covers the encoded bytes, not the decoded module.
        var key = new Lazy<ECDsa>(() => ECDsa.Create(ECCurve.NamedCurves.nistP256));
        var coded = new Lazy<byte[]>(() => BexoXOREncrypt.Encrypt(BuildModule())!);
        var signature = new Lazy<byte[]>(() => ModuleSignature.Sign(coded.Value, key.Value));
        return new("module-image", () => [coded.Value], (m, s) => m.MutateBytes(s), input =>
        {
            using (ModuleSignature.TrustPublicKey(ModuleSignature.PublicKeyPem(key.Value)))
            {
                // Mutation can give back the seed unchanged, so the expected verdict is worked out
                // rather than assumed. Equal bytes must verify and different bytes must not, and
                // each direction has its own message.
                bool same = input.AsSpan().SequenceEqual(coded.Value);
                if (ModuleSignature.Verify(input, signature.Value, out _) != same)
                    return same ? "the signed image was refused" : "a changed image kept its signature";
            }
            // Decrypt works in place, and the runner may still save input as a finding, so it is
            // given a copy.
            byte[] image = (byte[])input.Clone();
            Assembly? module = null;
            try
            {
                // Runs whatever the signature check said, so the loader itself meets damaged
                // images. Start is looked up but not invoked, and exception types outside the
                // filter escape as findings.
                module = ScriptRuntime.Load(BexoXOREncrypt.Decrypt(image));
                var type = ScriptRuntime.FindType(module, "QuenEngine.Core.GameLoaderEntry");
                if (type != null)
                    ScriptRuntime.FindMethod(type, "Start");
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or ArgumentNullException or TypeLoadException)
            {
                // The load errors the boot reports and recovers from.
            }
            finally
            {
                // module is still null when Load threw, and then there is nothing to unload.
                if (module != null)
                    ScriptRuntime.Unload(module);
            }
            return null;
        });
    }

    /// <summary>
    /// Emits a minimal module in memory: a static class with one method, Start, that logs a line
    /// and returns. The type and method names must match those ModuleImage looks up, or an
    /// undamaged image would no longer reach FindMethod. CreateType has to come before Save,
    /// because an unfinished type cannot be written.
    /// </summary>
    private static byte[] BuildModule()
    {
        var name = new AssemblyName("QuenEngine.TavlinCustom.Runtime, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        var builder = new PersistedAssemblyBuilder(name, typeof(object).Assembly);
        var type = builder.DefineDynamicModule(name.Name!).DefineType("QuenEngine.Core.GameLoaderEntry", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var il = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldstr, "entered");
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(string)])!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var ms = new MemoryStream();
        builder.Save(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The files are read when the returned delegate is called, not when the target is built, so a
    /// missing seed file fails the run that needs it and not the initialisation of this class.
    /// </summary>
    private static Func<IReadOnlyList<byte[]>> Seeds(params string[] files) =>
        () => files.Select(f => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Seeds", f))).ToArray();

    private static Func<IReadOnlyList<byte[]>> Inline(params string[] json) =>
        () => json.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

    /// <summary>Satisfies every template reference, so the fuzzer reaches past name lookups.</summary>
    private sealed class AnyResolver : IUIAssetResolver
    {
        private readonly Texture2D m_Texture = new(4, 4) { name = "any" };
        private readonly Font m_Font = new("DejaVuSans");

        /// <summary>
        /// Names whose length leaves remainder 3 when divided by 7 get no sprite, such as lengths
        /// 3, 10 and 17, while "icon" with 4 gets one. Templates thus meet both outcomes, and the
        /// choice depends on the name alone, so a replayed input behaves the same.
        /// </summary>
        public Sprite? GetSprite(string name) => name.Length % 7 == 3 ? null : new(name, m_Texture, new Rect(0, 0, 4, 4));

        public Texture2D? GetTexture(string path) => m_Texture;

        public Font? GetFont(string name) => m_Font;

        public string? GetTexturePath(Texture2D texture) => null;
    }
}
