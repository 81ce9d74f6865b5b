using System.Numerics;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using UIColor = QuenEngine.Platform.UI.Color;
using UIText = QuenEngine.Platform.UI.Text;

namespace QuenEngine.Desktop.UI;

/// <summary>
/// Turns the screen canvases' node trees into quads in window pixels, in drawing order: canvases
/// bottom first, and in each tree a node before its children and siblings in order. Shadows and
/// outlines come just before the graphic they belong to. Rebuilt every frame into reused lists,
/// so a steady screen allocates nothing.
/// </summary>
internal sealed class UIDrawList
{
    // Far more tiles than any screen needs: past it a tiled image is drawn stretched instead.
    private const int k_MaxTiles = 4096;

    private readonly List<UIQuad> m_Quads = new();
    private readonly List<UIQuad> m_Graphic = new();
    private readonly List<Shadow> m_Shadows = new();
    private readonly Dictionary<UIText, TextGenerator> m_Generators = new(ReferenceEqualityComparer.Instance);
    private readonly List<UIText> m_DeadTexts = new();
    private float m_Scale = 1f;
    private float m_ScreenHeight;
    private Button? m_Pressed;

    /// <summary>How much a held button's graphic is darkened, so a press is seen before the release.</summary>
    public const float PressedTint = 0.75f;

    public IReadOnlyList<UIQuad> quads => m_Quads;

    /// <summary>Lays out <paramref name="canvases"/> (bottom first); <paramref name="pressed"/> is the button held down, if any.</summary>
    public void Build(IReadOnlyList<Canvas> canvases, Vector2 screenSize, Button? pressed = null)
    {
        DropDestroyedTexts();
        m_ScreenHeight = screenSize.Y;
        m_Pressed = pressed;
        // A text may grow the font atlas, which replaces it and leaves the glyphs laid out before
        // pointing into the old one: lay out once more then (the glyphs are all in by now).
        for (int attempt = 0; attempt < 2; attempt++)
        {
            m_Quads.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                var canvas = canvases[i];
                m_Scale = canvas.GetScaleFactor(screenSize);
                AddNode(canvas.node, canvas.GetRootRect(screenSize));
            }
            if (!UsesDestroyedTexture())
                break;
        }
    }

    private bool UsesDestroyedTexture()
    {
        foreach (var q in m_Quads)
        {
            if (q.texture is { IsDestroyed: true })
                return true;
        }
        return false;
    }

    private void DropDestroyedTexts()
    {
        foreach (var t in m_Generators.Keys)
        {
            if (t.IsDestroyed)
                m_DeadTexts.Add(t);
        }
        foreach (var t in m_DeadTexts)
            m_Generators.Remove(t);
        m_DeadTexts.Clear();
    }

    private void AddNode(UINode node, Rect rootRect)
    {
        if (!node.activeSelf || node.IsDestroyed)
            return;
        if (node.GetComponent<Graphic>() is { enabled: true } graphic)
            AddGraphic(graphic, node, rootRect);
        var children = node.children;
        for (int i = 0; i < children.Count; i++)
            AddNode(children[i], rootRect);
    }

    private void AddGraphic(Graphic graphic, UINode node, Rect rootRect)
    {
        Rect rect = node.GetScreenRect(rootRect);
        Vector2 scale = Vector2.Abs(node.lossyScale);
        var color = graphic.color;
        if (m_Pressed != null && ReferenceEquals(m_Pressed.node, node))
            color = new UIColor(color.r * PressedTint, color.g * PressedTint, color.b * PressedTint, color.a);
        m_Graphic.Clear();
        switch (graphic)
        {
            case Image image:
                AddImage(image, rect, scale, color);
                break;
            case RawImage raw:
                var uv = raw.uvRect;
                AddRect(raw.texture ? raw.texture : null, rect, new Vector4(uv.xMin, uv.yMin, uv.xMax, uv.yMax), color);
                break;
            case UIText text:
                AddText(text, node, rect, scale, color);
                break;
        }
        if (m_Graphic.Count == 0)
            return;

        node.GetComponents(m_Shadows);
        foreach (var shadow in m_Shadows)
        {
            if (!shadow.enabled)
                continue;
            var effect = shadow.effectColor;
            if (shadow.useGraphicAlpha)
                effect.a *= graphic.color.a;
            Vector2 d = shadow.effectDistance * scale * m_Scale;
            if (shadow is Outline)
            {
                AddShadowCopy(new Vector2(d.X, -d.Y), effect);
                AddShadowCopy(new Vector2(d.X, d.Y), effect);
                AddShadowCopy(new Vector2(-d.X, -d.Y), effect);
                AddShadowCopy(new Vector2(-d.X, d.Y), effect);
            }
            else
            {
                AddShadowCopy(new Vector2(d.X, -d.Y), effect); // effect distance is y up, the window y down
            }
        }
        m_Quads.AddRange(m_Graphic);
    }

    private void AddShadowCopy(Vector2 offset, UIColor color)
    {
        var c32 = color.ToColor32();
        foreach (var q in m_Graphic)
        {
            var s = q;
            s.topLeft += offset;
            s.bottomLeft += offset;
            s.bottomRight += offset;
            s.topRight += offset;
            s.color = c32; // the effect's own colour over the graphic's shape
            m_Quads.Add(s);
        }
    }

    private void AddImage(Image image, Rect rect, Vector2 scale, UIColor color)
    {
        var sprite = image.sprite ? image.sprite : null;
        var texture = image.mainTexture;
        Vector4 uv = sprite?.uv ?? new Vector4(0f, 0f, 1f, 1f);
        switch (image.type)
        {
            case ImageType.Sliced when sprite is { hasBorder: true }:
                AddSliced(sprite, texture, rect, scale, image.fillCenter, color);
                break;
            case ImageType.Tiled when texture != null:
                AddTiled(texture, rect, uv, (sprite?.rect.size ?? new Vector2(texture.width, texture.height)) * scale, color);
                break;
            case ImageType.Filled:
                AddFilled(texture, rect, uv, image, color);
                break;
            default:
                AddRect(texture, rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Nine pieces: corners keep the border's size (shrunk together when the rectangle is smaller
    /// than two borders), edges stretch along one axis, the centre along both.
    /// </summary>
    private void AddSliced(Sprite sprite, Texture2D? texture, Rect rect, Vector2 scale, bool fillCenter, UIColor color)
    {
        Vector4 outer = sprite.uv, inner = sprite.innerUV, b = sprite.border;
        float left = b.X * scale.X, right = b.Z * scale.X, bottom = b.Y * scale.Y, top = b.W * scale.Y;
        if (left + right > rect.width && left + right > 0f)
        {
            float k = rect.width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.height && bottom + top > 0f)
        {
            float k = rect.height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> x = [rect.xMin, rect.xMin + left, rect.xMax - right, rect.xMax];
        Span<float> y = [rect.yMin, rect.yMin + bottom, rect.yMax - top, rect.yMax];
        Span<float> u = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> v = [outer.Y, inner.Y, inner.W, outer.W];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if ((row == 1 && col == 1 && !fillCenter) || x[col + 1] <= x[col] || y[row + 1] <= y[row])
                    continue;
                AddRect(texture, Rect.MinMaxRect(x[col], y[row], x[col + 1], y[row + 1]), new Vector4(u[col], v[row], u[col + 1], v[row + 1]), color);
            }
        }
    }

    /// <summary>The sprite repeated at its size from the lower left corner, the last row and column cut.</summary>
    private void AddTiled(Texture2D texture, Rect rect, Vector4 uv, Vector2 tile, UIColor color)
    {
        if (tile.X <= 0f || tile.Y <= 0f || MathF.Ceiling(rect.width / tile.X) * MathF.Ceiling(rect.height / tile.Y) > k_MaxTiles)
        {
            AddRect(texture, rect, uv, color);
            return;
        }
        for (float y0 = rect.yMin; y0 < rect.yMax; y0 += tile.Y)
        {
            float y1 = MathF.Min(y0 + tile.Y, rect.yMax);
            float vMax = uv.Y + (uv.W - uv.Y) * (y1 - y0) / tile.Y;
            for (float x0 = rect.xMin; x0 < rect.xMax; x0 += tile.X)
            {
                float x1 = MathF.Min(x0 + tile.X, rect.xMax);
                float uMax = uv.X + (uv.Z - uv.X) * (x1 - x0) / tile.X;
                AddRect(texture, Rect.MinMaxRect(x0, y0, x1, y1), new Vector4(uv.X, uv.Y, uMax, vMax), color);
            }
        }
    }

    /// <summary>The part given by the fill amount, growing from the fill origin along the fill method's axis.</summary>
    private void AddFilled(Texture2D? texture, Rect rect, Vector4 uv, Image image, UIColor color)
    {
        float f = image.fillAmount;
        if (f <= 0f)
            return;
        bool fromFar = image.fillOrigin == 1;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            float w = rect.width * f, du = (uv.Z - uv.X) * f;
            rect = fromFar ? new Rect(rect.xMax - w, rect.y, w, rect.height) : new Rect(rect.x, rect.y, w, rect.height);
            uv = fromFar ? uv with { X = uv.Z - du } : uv with { Z = uv.X + du };
        }
        else
        {
            float h = rect.height * f, dv = (uv.W - uv.Y) * f;
            rect = fromFar ? new Rect(rect.x, rect.yMax - h, rect.width, h) : new Rect(rect.x, rect.y, rect.width, h);
            uv = fromFar ? uv with { Y = uv.W - dv } : uv with { W = uv.Y + dv };
        }
        AddRect(texture, rect, uv, color);
    }

    /// <summary>
    /// Glyph quads of a text through the dynamic font, laid out in the node's rectangle around its
    /// pivot and rasterised at the size they show on screen, with the pivot on a whole pixel so
    /// glyphs stay sharp.
    /// </summary>
    private void AddText(UIText text, UINode node, Rect rect, Vector2 scale, UIColor color)
    {
        var font = text.font ? text.font : null;
        if (font == null || !font.dynamic || text.text.Length == 0 || scale.X <= 0f || scale.Y <= 0f)
            return;
        if (!m_Generators.TryGetValue(text, out var generator))
        {
            generator = new TextGenerator(text.text.Length);
            m_Generators.Add(text, generator);
        }
        var settings = new TextGenerationSettings
        {
            font = font,
            color = new Vector4(color.r, color.g, color.b, color.a),
            fontSize = text.fontSize,
            lineSpacing = text.lineSpacing,
            fontStyle = text.fontStyle,
            textAnchor = text.alignment,
            scaleFactor = m_Scale * scale.Y,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = Vector2.Max(node.rect.size, Vector2.Zero),
            pivot = node.pivot,
        };
        if (!generator.Populate(text.text, settings))
            return;
        var atlas = font.atlasTexture;
        float s = m_Scale;
        Vector2 pivot = rect.position + rect.size * node.pivot;
        var origin = new Vector2(MathF.Round(pivot.X * s), MathF.Round(m_ScreenHeight - pivot.Y * s));
        var k = new Vector2(scale.X * s, -scale.Y * s);
        var verts = generator.vertexSpan;
        for (int i = 0; i + 3 < verts.Length; i += 4)
        {
            // The generator gives each glyph as top left, top right, bottom right, bottom left.
            m_Graphic.Add(new UIQuad
            {
                texture = atlas,
                topLeft = origin + k * Flat(verts[i].position),
                topRight = origin + k * Flat(verts[i + 1].position),
                bottomRight = origin + k * Flat(verts[i + 2].position),
                bottomLeft = origin + k * Flat(verts[i + 3].position),
                uvTopLeft = verts[i].uv,
                uvTopRight = verts[i + 1].uv,
                uvBottomRight = verts[i + 2].uv,
                uvBottomLeft = verts[i + 3].uv,
                color = verts[i].color,
            });
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A rectangle in layout units (y up) with uv (uMin, vMin, uMax, vMax) into the graphic's list.</summary>
    private void AddRect(Texture2D? texture, Rect r, Vector4 uv, UIColor color)
    {
        float s = m_Scale, h = m_ScreenHeight;
        m_Graphic.Add(new UIQuad
        {
            texture = texture,
            topLeft = new Vector2(r.xMin * s, h - r.yMax * s),
            bottomLeft = new Vector2(r.xMin * s, h - r.yMin * s),
            bottomRight = new Vector2(r.xMax * s, h - r.yMin * s),
            topRight = new Vector2(r.xMax * s, h - r.yMax * s),
            uvTopLeft = new Vector2(uv.X, uv.W),
            uvBottomLeft = new Vector2(uv.X, uv.Y),
            uvBottomRight = new Vector2(uv.Z, uv.Y),
            uvTopRight = new Vector2(uv.Z, uv.W),
            color = color.ToColor32(),
        });
    }
}
