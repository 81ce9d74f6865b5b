/*
 * Builds a GameLoaderConfig straight from JSON tokens, by comparing property names one at a time.
 * GameLoaderConfig.Load passes Read to JsonAsset.Load, along with a parse through CoreJsonContext,
 * so both must accept the same names. ReadConfig handles the top object and hands each asset pack
 * to ReadPack; the tokenizer goes by reference through every helper, which keeps one shared
 * position.
 */
using QuenEngine.Platform.IO;
using static QuenEngine.Platform.IO.AssetJsonReader;

namespace QuenEngine.Core;

/// <summary>The start-up reader of the loader configuration (see <see cref="AssetJsonReader"/>); members as the serializer maps them.</summary>
internal static class GameLoaderConfigReader
{
    public static readonly ReadValue<GameLoaderConfig?> Read = ReadConfig;

    private static readonly ReadValue<GameLoaderConfig.AssetPackConfig> s_Pack = ReadPack;
    /// <summary>
    /// Maps the JSON text of a pack type to its number. A new PADType member needs its own pair
    /// here.
    /// </summary>
    internal static readonly EnumNames s_PADTypes = new(
        (nameof(GameLoaderConfig.PADType.InstallTime), (int)GameLoaderConfig.PADType.InstallTime),
        (nameof(GameLoaderConfig.PADType.FastFollow), (int)GameLoaderConfig.PADType.FastFollow));

    private static GameLoaderConfig ReadConfig(ref AssetJsonTokenizer r)
    {
        StartObject(ref r);
        // Properties absent from the JSON keep the field initializers, for example plat "global"
        // and buildByEngine true.
        var c = new GameLoaderConfig();
        while (NextProperty(ref r))
        {
            // Names match exactly and in any order. A new config field needs a branch here, or a
            // file that uses it ends in Decline. A null list stays null instead of becoming an
            // empty array.
            if (r.ValueTextEquals("hostNameList"u8))
                c.hostNameList = StringList(ref r)?.ToArray()!;
            else if (r.ValueTextEquals("requestPath"u8))
                c.requestPath = String(ref r);
            else if (r.ValueTextEquals("isAAB"u8))
                c.isAAB = Bool(ref r);
            else if (r.ValueTextEquals("enableCDNChecker"u8))
                c.enableCDNChecker = Bool(ref r);
            else if (r.ValueTextEquals("cdnUrlReplaceKey"u8))
                c.cdnUrlReplaceKey = String(ref r);
            else if (r.ValueTextEquals("isSDK"u8))
                c.isSDK = Bool(ref r);
            else if (r.ValueTextEquals("buildByEngine"u8))
                c.buildByEngine = Bool(ref r);
            else if (r.ValueTextEquals("isFullPack"u8))
                c.isFullPack = Bool(ref r);
            else if (r.ValueTextEquals("plat"u8))
                c.plat = String(ref r);
            else if (r.ValueTextEquals("gameCode"u8))
                c.gameCode = String(ref r);
            else if (r.ValueTextEquals("gameLoaderProcessor"u8))
                c.gameLoaderProcessor = String(ref r);
            else if (r.ValueTextEquals("assetPackConfigList"u8))
                c.assetPackConfigList = ObjectList(ref r, s_Pack)!;
            else if (r.ValueTextEquals("zipRawDataDirectorys"u8))
                c.zipRawDataDirectorys = StringList(ref r)!;
            else
                throw Decline();
        }
        return c;
    }

    private static GameLoaderConfig.AssetPackConfig ReadPack(ref AssetJsonTokenizer r)
    {
        // Unlike ReadConfig, this does not call StartObject, so it expects the object to be opened
        // already. A pack without a type stays InstallTime, the zero value.
        var p = new GameLoaderConfig.AssetPackConfig();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("name"u8))
                p.name = String(ref r);
            else if (r.ValueTextEquals("type"u8))
                p.type = (GameLoaderConfig.PADType)AssetJsonReader.Enum(ref r, s_PADTypes);
            else
                throw Decline();
        }
        return p;
    }
}
