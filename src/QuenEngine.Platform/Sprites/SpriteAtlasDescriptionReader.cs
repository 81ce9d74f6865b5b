/*
 * Builds an atlas description in one forward pass over the tokens, with a nested reader for each
 * sprite. An unknown property or a missing required member abandons the pass by throwing what
 * Decline returns. Values are not judged here; SpriteAtlasDescription.Load validates the result.
 */
using QuenEngine.Platform.IO;

namespace QuenEngine.Platform.Sprites;

/// <summary>The start-up reader of atlas descriptions (see <see cref="AssetJsonReader"/>); members as the serializer maps them.</summary>
internal static class SpriteAtlasDescriptionReader
{
    public static readonly AssetJsonReader.ReadValue<SpriteAtlasDescription?> Read = ReadDescription;

    private static readonly AssetJsonReader.ReadValue<SpriteDescription> s_Sprite = ReadSprite;

    private static SpriteAtlasDescription ReadDescription(ref AssetJsonTokenizer r)
    {
        AssetJsonReader.StartObject(ref r);
        var d = new SpriteAtlasDescription();
        while (AssetJsonReader.NextProperty(ref r))
        {
            // These names must match the fields of SpriteAtlasDescription: a field added there
            // needs a branch here, or descriptions using it are declined.
            if (r.ValueTextEquals("name"u8))
                d.name = AssetJsonReader.String(ref r);
            else if (r.ValueTextEquals("texture"u8))
                d.texture = AssetJsonReader.String(ref r);
            else if (r.ValueTextEquals("sprites"u8))
                d.sprites = AssetJsonReader.ObjectArray(ref r, s_Sprite)!;
            else
                throw AssetJsonReader.Decline();
        }
        // Absent members stay null; Validate then reports a missing texture or sprite list, and an
        // absent name falls back to the file name.
        return d;
    }

    private static SpriteDescription ReadSprite(ref AssetJsonTokenizer r)
    {
        var s = new SpriteDescription();
        // Presence needs its own flags because an absent rect would look the same as [0, 0, 0, 0].
        bool hasName = false, hasRect = false;
        while (AssetJsonReader.NextProperty(ref r))
        {
            if (r.ValueTextEquals("name"u8))
            {
                s.name = AssetJsonReader.String(ref r);
                hasName = true;
            }
            else if (r.ValueTextEquals("rect"u8))
            {
                var v = AssetJsonReader.Vector4(ref r);
                // The array order is x, y, width, height, so [0, 0, 32, 12] gives Z = 32 as width
                // and W = 12 as height.
                s.rect = new Rect(v.X, v.Y, v.Z, v.W);
                hasRect = true;
            }
            else if (r.ValueTextEquals("border"u8))
                s.border = AssetJsonReader.Vector4(ref r);
            else if (r.ValueTextEquals("pivot"u8))
                s.pivot = AssetJsonReader.Vector2(ref r);
            else
                throw AssetJsonReader.Decline();
        }
        // Required members: their absence is the serializer's error line.
        if (!hasName || !hasRect)
            throw AssetJsonReader.Decline();
        // An omitted border stays zero and an omitted pivot keeps the (0.5, 0.5) set by the field
        // initializer.
        return s;
    }
}
