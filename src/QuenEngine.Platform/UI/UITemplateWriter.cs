/*
 * Converts a live UINode tree into UINodeData and serializes that as JSON text. Write is the core
 * and Save puts its result in a file. ToData walks the tree recursively, copying the layout and
 * turning the components it knows into data objects. Assets are stored by name, which the given
 * resolver supplies; an asset it cannot name raises an exception, so no text is returned for a
 * tree that is only partly described.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using QuenEngine.Platform.IO;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Writes a node tree as template JSON that <see cref="UITemplateLoader"/> reads back into the same
/// values. Every layout value is written; absent components are left out.
/// </summary>
public static class UITemplateWriter
{
    /// <summary>
    /// A copy of the shared options, so the null rule set here does not affect other users of
    /// JsonAsset.Options. Only nulls are dropped: false, 0 and other default values are still
    /// written.
    /// </summary>
    private static readonly JsonSerializerOptions s_Options = new(JsonAsset.Options)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <exception cref="InvalidOperationException">A sprite, texture or font the resolver cannot name.</exception>
    public static string Write(UINode root, IUIAssetResolver resolver)
    {
        // Both arguments are checked before the walk, so a missing resolver is reported even for a
        // tree that holds no assets.
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(resolver);
        return JsonSerializer.Serialize(ToData(root, resolver), s_Options);
    }

    public static void Save(UINode root, string path, IUIAssetResolver resolver)
    {
        // The text is made before the disk is touched. If the resolver cannot name an asset, the
        // exception leaves an existing file and the folders as they were.
        string json = Write(root, resolver);
        // A bare file name such as menu.json gives an empty directory and a root path gives null;
        // in both cases there is no folder to create. CreateDirectory accepts a folder that
        // already exists.
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllText(path, json + "\n");
    }

    /// <summary>
    /// Builds the data for one node and calls itself for the children, so the result mirrors the
    /// live tree in child order.
    /// </summary>
    private static UINodeData ToData(UINode node, IUIAssetResolver resolver)
    {
        var d = new UINodeData
        {
            name = node.name,
            active = node.activeSelf,
            rectLayout = node.hasRectLayout,
            anchorMin = node.anchorMin,
            anchorMax = node.anchorMax,
            anchoredPosition = node.anchoredPosition,
            sizeDelta = node.sizeDelta,
            pivot = node.pivot,
            localScale = node.localScale,
        };
        // Effects are collected in a list because a node may carry several, and their component
        // order is kept. Image, raw image, text and button have one slot each, so a second
        // component of the same kind would replace the first.
        var effects = new List<EffectData?>();
        foreach (var c in node.components)
        {
            // Destroyed components can still be in the list and must not reach the template.
            if (c.IsDestroyed)
                continue;
            switch (c)
            {
                // A null sprite stays null and is left out of the JSON; a sprite that exists but
                // has no name goes to Unnamed, which throws.
                case Image image:
                    d.image = new ImageData
                    {
                        color = image.color,
                        raycastTarget = image.raycastTarget,
                        sprite = image.sprite == null ? null : resolver.GetSpriteName(image.sprite) ?? Unnamed("sprite", image.sprite.name, node),
                        texture = TexturePath(image.texture, node, resolver),
                        type = image.type,
                        fillAmount = image.fillAmount,
                        fillMethod = image.fillMethod,
                        fillOrigin = image.fillOrigin,
                        fillCenter = image.fillCenter,
                    };
                    break;
                case RawImage raw:
                    d.rawImage = new RawImageData
                    {
                        color = raw.color,
                        raycastTarget = raw.raycastTarget,
                        texture = TexturePath(raw.texture, node, resolver),
                        uvRect = raw.uvRect,
                    };
                    break;
                case Text text:
                    d.text = new TextData
                    {
                        color = text.color,
                        raycastTarget = text.raycastTarget,
                        font = text.font == null ? null : resolver.GetFontName(text.font) ?? Unnamed("font", text.font.name, node),
                        text = text.text,
                        fontSize = text.fontSize,
                        fontStyle = text.fontStyle,
                        lineSpacing = text.lineSpacing,
                        alignment = text.alignment,
                    };
                    break;
                // This case also catches Outline, which is a kind of Shadow; the type test inside
                // picks the name to store. An Outline is therefore written once, as an Outline.
                case Shadow shadow:
                    effects.Add(new EffectData
                    {
                        type = shadow is Outline ? EffectType.Outline : EffectType.Shadow,
                        effectColor = shadow.effectColor,
                        effectDistance = shadow.effectDistance,
                        useGraphicAlpha = shadow.useGraphicAlpha,
                    });
                    break;
                case Button button:
                    d.button = new ButtonData { interactable = button.interactable };
                    break;
            }
        }
        // With no effects the member is not assigned, so no empty array is written for it.
        if (effects.Count > 0)
            d.effects = effects.ToArray();
        // The count includes destroyed children, which are filtered out afterwards, so a node
        // whose children are all destroyed gets an empty array.
        if (node.children.Count > 0)
            d.children = node.children.Where(c => !c.IsDestroyed).Select(c => (UINodeData?)ToData(c, resolver)).ToArray();
        return d;
    }

    /// <summary>
    /// Shared by Image and RawImage: null in gives null out, and a texture the resolver does not
    /// know throws.
    /// </summary>
    private static string? TexturePath(Rendering.Texture2D? texture, UINode node, IUIAssetResolver resolver) =>
        texture == null ? null : resolver.GetTexturePath(texture) ?? Unnamed("texture", texture.name, node);

    /// <summary>
    /// Never returns. The string return type is there so that the call can stand to the right of
    /// the ?? operator.
    /// </summary>
    private static string Unnamed(string kind, string assetName, UINode node) =>
        throw new InvalidOperationException($"The resolver has no name for the {kind} '{assetName}' of node '{node.GetPath()}'.");
}
