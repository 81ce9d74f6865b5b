using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.UI;

namespace QuenEngine.UI.MeshHUD;

/// <summary>
/// Converts head-UI templates (UI node trees) into <see cref="HudHeadUIAttribute"/> records, kept
/// by template index. A template that breaks a head-UI rule is logged problem by problem and
/// stored as null, so one bad template never takes the others down.
/// </summary>
public class MeshHUDPrefabConfig
{
    private const string k_Tag = "[MeshHUDPrefabConfig](AddPrefabConfig) ";

    // The single-precision value nearest to 1e-10, as the anchor and effect-distance tests use it.
    private const float k_Epsilon = 9.9999994e-11f;

    private static readonly Vector2 s_BottomCentre = new(0.5f, 0f);

    private static MeshHUDPrefabConfig? s_Instance;

    private readonly Dictionary<int, HudHeadUIAttribute?> m_HeadUISetsMap = new();

    // Reused between conversions; templates are converted once, at start-up, on the main thread.
    private readonly List<Image> m_Images = new();
    private readonly List<Text> m_Texts = new();

    internal MeshHUDPrefabConfig()
    {
    }

    public static MeshHUDPrefabConfig Instance => s_Instance ??= new MeshHUDPrefabConfig();

    /// <summary>Registers the templates under their positions 0, 1, 2, … Earlier entries above the list stay.</summary>
    public void InitConfig(UINode?[]? templates)
    {
        if (templates == null)
            return;
        for (int i = 0; i < templates.Length; i++)
            AddPrefabConfig(i, templates[i]);
    }

    /// <summary>Converts <paramref name="panel"/> and stores the result, null when it was rejected, under <paramref name="type"/>.</summary>
    public void AddPrefabConfig(int type, UINode? panel) => m_HeadUISetsMap[type] = CreateConfigFromPrefab(panel);

    /// <summary>
    /// The attribute of a template index; null when that template was rejected.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The index was never registered.</exception>
    public HudHeadUIAttribute? GetPrefabConfig(int prefabIdx) => m_HeadUISetsMap[prefabIdx];

    private HudHeadUIAttribute? CreateConfigFromPrefab(UINode? panel)
    {
        if (panel == null)
        {
            // A missing template reference is no UI node at all.
            Log.Error(k_Tag + "根节点必须在UI节点下");
            Log.Error("导出错误 ");
            return null;
        }

        bool ok = true;
        if (!panel.hasRectLayout)
        {
            Log.Error(k_Tag + "根节点必须在UI节点下");
            ok = false;
        }
        else
        {
            if (!IsBottomCentre(panel.anchorMin))
            {
                Log.Error(k_Tag + "根节点的anchorMin必须是(0.5, 0): ");
                ok = false;
            }
            if (!IsBottomCentre(panel.anchorMax))
            {
                Log.Error(k_Tag + "根节点的anchorMax必须是(0.5, 0): ");
                ok = false;
            }
        }

        var result = new HudHeadUIAttribute();
        panel.GetComponentsInChildren(false, m_Images);
        panel.GetComponentsInChildren(false, m_Texts);

        if (m_Images.Count > 0)
        {
            var sprites = new HudSpriteAttribute[m_Images.Count];
            for (int i = 0; i < sprites.Length; i++)
            {
                Image image = m_Images[i];
                UINode node = image.node;
                if (!IsBottomCentre(node.anchorMin))
                {
                    Log.Error("Image的anchorMin必须是(0.5, 0): " + node.name);
                    ok = false;
                }
                if (!IsBottomCentre(node.anchorMax))
                {
                    Log.Error("Image的anchorMax必须是(0.5, 0): " + node.name);
                    ok = false;
                }
                ok &= CheckOneLevel(node, panel);

                Vector2 size = node.rect.size;
                sprites[i] = new HudSpriteAttribute
                {
                    atlasID = 1,
                    offsetX = trunc(node.anchoredPosition.X),
                    offsetY = trunc(node.anchoredPosition.Y),
                    width = trunc(size.X),
                    height = trunc(size.Y),
                    pivot = node.pivot,
                    spriteName = null,
                    type = image.type == ImageType.Sliced ? SpriteType.Sliced : SpriteType.Simple,
                };
            }
            result.spriteAttr = sprites;
        }

        if (m_Texts.Count > 0)
        {
            var labels = new HudLabelAttribute[m_Texts.Count];
            for (int i = 0; i < labels.Length; i++)
            {
                Text text = m_Texts[i];
                UINode node = text.node;
                ok &= CheckOneLevel(node, panel);
                if (!IsBottomCentre(node.anchorMin))
                {
                    Log.Error("文本的anchorMin必须是(0.5, 0): " + node.name);
                    ok = false;
                }
                if (!IsBottomCentre(node.anchorMax))
                {
                    Log.Error("文本的anchorMax必须是(0.5, 0): " + node.name);
                    ok = false;
                }

                var label = new HudLabelAttribute();
                // An outline is a shadow too, so one lookup finds either effect.
                if (node.GetComponent<Shadow>() is { } effect && effect.effectDistance.LengthSquared() >= k_Epsilon)
                {
                    label.outlineColor = effect.effectColor.ToColor32();
                    label.outlineOffsetX = trunc(effect.effectDistance.X);
                    label.outlineOffsetY = trunc(effect.effectDistance.Y);
                }

                Vector2 size = node.rect.size;
                label.leftUpColor = text.color;
                label.leftDownColor = text.color;
                label.rightUpColor = text.color;
                label.rightDownColor = text.color;
                label.lineGap = trunc(text.lineSpacing);
                label.width = trunc(size.X);
                label.height = trunc(size.Y);
                label.pivot = node.pivot;
                label.offsetY = trunc(node.anchoredPosition.Y);
                label.offsetX = trunc(node.anchoredPosition.X);
                label.scale = node.localScale.X;
                label.fontSize = text.fontSize;
                label.fontStyle = text.fontStyle;
                labels[i] = label;
            }
            result.labelAttr = labels;
        }

        m_Images.Clear();
        m_Texts.Clear();
        if (ok)
            return result;
        Log.Error("导出错误 " + panel.name);
        return null;
    }

    private static bool CheckOneLevel(UINode node, UINode panel)
    {
        if (ReferenceEquals(node.parent, panel))
            return true;
        Log.Error("只支持一层，不支持多层嵌套:" + node.name);
        return false;
    }

    private static bool IsBottomCentre(Vector2 anchor)
    {
        Vector2 d = anchor - s_BottomCentre;
        return d.X * d.X + d.Y * d.Y < k_Epsilon;
    }

    /// <summary>
    /// Float to int by truncation toward zero, with every value outside the int range, the
    /// infinities and NaN giving <see cref="int.MinValue"/> (the machine's "indefinite" integer),
    /// where a plain C# cast would saturate.
    /// </summary>
    internal static int trunc(float v) =>
        v >= -2147483648f && v < 2147483648f ? (int)v : int.MinValue;
}
