using QuenEngine.Platform.IO;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>The HUD's configuration asset: the resource configuration, with its settings inside.</summary>
[Serializable]
public class MeshHUDSettingAssets
{
    /// <summary>Where the game's asset lives, relative to the packaged data directory.</summary>
    public static string s_MeshHUDSettingAssetsPath = "Config/MeshHUDSettingAssets.json";

    public MeshHUDResourceConfig config = new();

    /// <summary>
    /// Reads the asset and resolves its handles through <paramref name="resolver"/>. A bad file is
    /// one error line naming it and the field, and no asset; unresolved names leave their handle none.
    /// </summary>
    public static MeshHUDSettingAssets? Load(string path, UIAssetResolver resolver)
    {
        var asset = JsonAsset.Load<MeshHUDSettingAssets>(path);
        if (asset == null)
            return null;
        asset.config ??= new MeshHUDResourceConfig();
        asset.config.setting ??= new MeshHUDSetting();
        asset.config.ResolveAssets(resolver, path);
        return asset;
    }
}
