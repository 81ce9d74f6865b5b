using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;

namespace QuenEngine.Platform.UI;

/// <summary>
/// How a UI template's references become assets: sprites by their atlas name, textures by a path
/// relative to the packaged data directory, fonts by name. Lookups return null for an unknown
/// reference and log nothing; the template loader reports it. The reverse lookups serve the writer.
/// </summary>
public interface IUIAssetResolver
{
    Sprite? GetSprite(string name);

    Texture2D? GetTexture(string path);

    Font? GetFont(string name);

    string? GetSpriteName(Sprite sprite) => SpriteAtlas.RemoveCloneSuffix(sprite.name);

    string? GetTexturePath(Texture2D texture);

    string? GetFontName(Font font) => font.name;
}
