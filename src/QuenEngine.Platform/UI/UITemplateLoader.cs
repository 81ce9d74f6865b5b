/*
 * Turns template JSON into a live UINode tree in two stages: reading gives a UINodeData tree, and
 * building walks it depth first, creating nodes and components. Load runs both stages on a file,
 * Parse runs both on bytes, and Read and Build split them so that the file work can happen
 * earlier. While building, every helper receives the JSON path of its data and throws
 * TemplateProblem on bad input. The private Build overload catches that, logs one line and returns
 * null, so callers never receive a partial tree.
 */
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Logging;

namespace QuenEngine.Platform.UI;

/// <summary>
/// Builds UI node trees from template JSON (one object per node: name, active, rectLayout, the
/// layout vectors, optional image / rawImage / text / effects / button / canvas, children in order).
/// A bad file, a second graphic on a node or a reference the resolver cannot satisfy gives one error
/// line naming the file and the field, and no tree.
/// </summary>
public static class UITemplateLoader
{
    public static UINode? Load(string path, IUIAssetResolver resolver)
    {
        // Checked before the read, so a null resolver throws at once, even when the file is bad.
        ArgumentNullException.ThrowIfNull(resolver);
        var template = Read(path);
        return template == null ? null : Build(template, resolver);
    }

    /// <summary>Reads a template file without building it; a bad file gives one error line and null.</summary>
    public static UITemplate? Read(string path)
    {
        // Both readers are handed over: UITemplateReader.Read is the hand-written one,
        // ReadWithSerializer the fallback. The source path is kept in the template so that later
        // build errors can still name the file.
        var data = JsonAsset.Load(path, UITemplateReader.Read, ReadWithSerializer);
        return data == null ? null : new UITemplate(data, path);
    }

    /// <summary>Builds the tree of a template read before; null, with one error line, when the resolver lacks a reference.</summary>
    public static UINode? Build(UITemplate template, IUIAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(resolver);
        return Build(template.root, template.source, resolver);
    }

    /// <summary>Builds a tree from template JSON bytes; <paramref name="source"/> names them in error lines.</summary>
    public static UINode? Parse(ReadOnlySpan<byte> json, string source, IUIAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        var data = JsonAsset.Parse(json, source, UITemplateReader.Read, ReadWithSerializer);
        return data == null ? null : Build(data, source, resolver);
    }

    /// <summary>The serializer's read of a template the hand-written reader declined.</summary>
    private static UINodeData? ReadWithSerializer(ReadOnlySpan<byte> json, string source) =>
        JsonAsset.Parse(json, source, AssetJsonContext.Default.UINodeData);

    /// <summary>
    /// Only TemplateProblem becomes a log line; any other exception, such as one thrown by the
    /// resolver, passes through to the caller. Nodes built before the problem are simply dropped,
    /// as nothing outside the build refers to them.
    /// </summary>
    private static UINode? Build(UINodeData data, string source, IUIAssetResolver resolver)
    {
        try
        {
            return BuildNode(data, "$", resolver);
        }
        catch (TemplateProblem p)
        {
            Log.ErrorFormat("[UITemplateLoader](Load){0}: field {1}: {2}", source, p.field, p.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds one node and, by recursion, its subtree. The at argument is the node's JSON path,
    /// starting at "$" for the root, so a bad sprite in the root's third child is reported as
    /// "$.children[2].image.sprite".
    /// </summary>
    private static UINode BuildNode(UINodeData d, string at, IUIAssetResolver resolver)
    {
        if (string.IsNullOrEmpty(d.name))
            throw new TemplateProblem(at + ".name", "missing node name");
        var node = new UINode(d.name)
        {
            hasRectLayout = d.rectLayout,
            anchorMin = d.anchorMin,
            anchorMax = d.anchorMax,
            anchoredPosition = d.anchoredPosition,
            sizeDelta = d.sizeDelta,
            pivot = d.pivot,
            localScale = d.localScale,
        };
        node.SetActive(d.active);

        // Counted before any graphic is added: a second AddComponent of a graphic would throw
        // InvalidOperationException, which Build does not catch, instead of giving an error line.
        int graphics = (d.image != null ? 1 : 0) + (d.rawImage != null ? 1 : 0) + (d.text != null ? 1 : 0);
        if (graphics > 1)
            throw new TemplateProblem(at, "a node carries one graphic (image, rawImage or text), this one has " + graphics);
        if (d.image != null)
            AddImage(node, d.image, at + ".image", resolver);
        if (d.rawImage != null)
            AddRawImage(node, d.rawImage, at + ".rawImage", resolver);
        if (d.text != null)
            AddText(node, d.text, at + ".text", resolver);

        // Effects are added in array order, and GetComponent<Shadow> returns the first live one,
        // so that order matters to lookups.
        var effects = d.effects ?? [];
        for (int i = 0; i < effects.Length; i++)
        {
            var e = effects[i] ?? throw new TemplateProblem($"{at}.effects[{i}]", "null entry");
            // Outline derives from Shadow, so the assignments below serve both kinds.
            Shadow shadow = e.type == EffectType.Outline ? node.AddComponent<Outline>() : node.AddComponent<Shadow>();
            shadow.effectColor = e.effectColor;
            shadow.effectDistance = e.effectDistance;
            shadow.useGraphicAlpha = e.useGraphicAlpha;
        }

        if (d.button != null)
            node.AddComponent<Button>().interactable = d.button.interactable;

        if (d.canvas != null)
        {
            // Zero passes: (0, 0), the value of an omitted member, is accepted, while (1920, -1)
            // is refused.
            if (d.canvas.referenceResolution is { X: < 0f } or { Y: < 0f })
                throw new TemplateProblem(at + ".canvas.referenceResolution", $"{d.canvas.referenceResolution} is negative");
            var canvas = node.AddComponent<Canvas>();
            canvas.sortingOrder = d.canvas.sortingOrder;
            canvas.referenceResolution = d.canvas.referenceResolution;
        }

        var children = d.children ?? [];
        for (int i = 0; i < children.Length; i++)
        {
            // Concatenated: an interpolated string's first use (its pooled buffer, the integer
            // formatting) costs the launch screen's build about a millisecond.
            string childAt = at + ".children[" + i.ToString() + "]";
            var c = children[i] ?? throw new TemplateProblem(childAt, "null entry");
            // SetParent appends, so array order becomes sibling order, with later entries lying on
            // top. It keeps the layout values by default, so those read from the template stay as
            // they are. The child's own subtree is complete before it is attached.
            BuildNode(c, childAt, resolver).SetParent(node);
        }
        return node;
    }

    private static void AddImage(UINode node, ImageData d, string at, IUIAssetResolver resolver)
    {
        // Refused here because Image.fillAmount would quietly clamp the value: 1.5 would turn into
        // 1 with no error line.
        if (d.fillAmount is < 0f or > 1f)
            throw new TemplateProblem(at + ".fillAmount", $"{d.fillAmount} is outside 0..1");
        if (d.fillOrigin is not (0 or 1))
            throw new TemplateProblem(at + ".fillOrigin", $"{d.fillOrigin} is neither 0 (left, bottom) nor 1 (right, top)");
        var image = node.AddComponent<Image>();
        image.color = d.color;
        image.raycastTarget = d.raycastTarget;
        image.type = d.type;
        image.fillAmount = d.fillAmount;
        image.fillMethod = d.fillMethod;
        image.fillOrigin = d.fillOrigin;
        image.fillCenter = d.fillCenter;
        // An omitted sprite is fine and stays null, but a name the resolver does not know fails
        // the whole build. Sprite and texture may both be given; both are resolved, and
        // Image.mainTexture then prefers the sprite's texture.
        if (d.sprite != null)
            image.sprite = resolver.GetSprite(d.sprite) ?? throw new TemplateProblem(at + ".sprite", $"no sprite named '{d.sprite}'");
        if (d.texture != null)
            image.texture = ResolveTexture(d.texture, at + ".texture", resolver);
    }

    private static void AddRawImage(UINode node, RawImageData d, string at, IUIAssetResolver resolver)
    {
        var raw = node.AddComponent<RawImage>();
        raw.color = d.color;
        raw.raycastTarget = d.raycastTarget;
        raw.uvRect = d.uvRect;
        // With no path the component is still added, with a null texture.
        if (d.texture != null)
            raw.texture = ResolveTexture(d.texture, at + ".texture", resolver);
    }

    private static void AddText(UINode node, TextData d, string at, IUIAssetResolver resolver)
    {
        // An omitted size reads as 14 and passes; an explicit 0 or a negative one fails the build.
        if (d.fontSize <= 0)
            throw new TemplateProblem(at + ".fontSize", $"{d.fontSize} is not a positive size");
        var text = node.AddComponent<Text>();
        text.color = d.color;
        text.raycastTarget = d.raycastTarget;
        text.text = d.text ?? string.Empty;
        text.fontSize = d.fontSize;
        text.fontStyle = d.fontStyle;
        text.lineSpacing = d.lineSpacing;
        text.alignment = d.alignment;
        // A text that names no font is built with a null font; only a named font that is not found
        // is an error.
        if (d.font != null)
            text.font = resolver.GetFont(d.font) ?? throw new TemplateProblem(at + ".font", $"no font named '{d.font}'");
    }

    /// <summary>
    /// Turns the resolver's null into a TemplateProblem at the given field, for image and rawImage
    /// alike.
    /// </summary>
    private static Rendering.Texture2D ResolveTexture(string path, string at, IUIAssetResolver resolver) =>
        resolver.GetTexture(path) ?? throw new TemplateProblem(at, $"texture '{path}' could not be loaded");

    /// <summary>
    /// Carries a problem from any depth of the recursion up to Build, which catches it; being
    /// private, it stays an internal signal.
    /// </summary>
    private sealed class TemplateProblem(string field, string message) : Exception(message)
    {
        /// <summary>
        /// JSON path of the offending member, printed before the message in the error line.
        /// </summary>
        public string field { get; } = field;
    }
}
