/*
 * Checks how MeshHUDPrefabConfig turns a UI node tree into a HudHeadUIAttribute with sprite and
 * label entries, and what it logs when it rejects one. The tests build a template with Root,
 * AddImage and AddText, change it, and pass it through Convert, which returns the attribute, or
 * null after a rejection, together with the error lines. The expected lines are compared in order,
 * because the converter reports all the problems of a template before its closing line. Further
 * tests cover the indices of registered templates, outline effects and the truncation of floats to
 * integers.
 */
using System.Numerics;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Text;
using QuenEngine.Platform.UI;
using QuenEngine.UI.MeshHUD;

namespace QuenEngine.Core.Tests.MeshHUD;

public class TemplateConversionTests
{
    /// <summary>
    /// Prefix of the messages about the root; those about images, texts and nesting come without
    /// it.
    /// </summary>
    private const string k_Tag = "[MeshHUDPrefabConfig](AddPrefabConfig) ";
    private static readonly Vector2 s_BottomCentre = new(0.5f, 0f);

    // ---- a small template builder: every node anchored at the bottom centre unless told otherwise ----

    private static UINode Root(string name = "Plate")
    {
        // Valid as it stands, so a test gets errors just from what it changes itself.
        return new UINode(name) { anchorMin = s_BottomCentre, anchorMax = s_BottomCentre, pivot = s_BottomCentre, sizeDelta = new(120, 40) };
    }

    /// <summary>
    /// The anchors are nullable because a Vector2 field cannot be a default argument; null means
    /// the bottom centre.
    /// </summary>
    private static UINode Child(UINode parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var node = new UINode(name) { anchorMin = anchorMin ?? s_BottomCentre, anchorMax = anchorMax ?? s_BottomCentre };
        node.SetParent(parent);
        return node;
    }

    private static Image AddImage(UINode parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null) =>
        Child(parent, name, anchorMin, anchorMax).AddComponent<Image>();

    private static Text AddText(UINode parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null) =>
        Child(parent, name, anchorMin, anchorMax).AddComponent<Text>();

    /// <summary>
    /// Each call uses a config of its own and index 0, so templates do not affect each other. A
    /// rejected template is still registered, as null, which is why it can be looked up here.
    /// </summary>
    private static (HudHeadUIAttribute? attr, IReadOnlyList<string> errors) Convert(UINode? panel)
    {
        var config = new MeshHUDPrefabConfig();
        using var cap = LogCapture.Start();
        config.AddPrefabConfig(0, panel);
        return (config.GetPrefabConfig(0), cap.Errors);
    }

    [Fact]
    public void Valid_template_gives_its_images_and_texts_in_hierarchy_order_without_a_log_line()
    {
        // Text, image, text: the labels have to keep this order among themselves although an image
        // stands between them.
        var root = Root();
        var name = AddText(root, "Name");
        // Fractions are cut off toward zero, not rounded: 4.9 becomes 4, 99.9 becomes 99 and -3.7
        // becomes -3.
        name.node.anchoredPosition = new(4.9f, 30.2f);
        name.node.sizeDelta = new(99.9f, -3.7f);
        name.node.pivot = new(0.5f, 0.25f);
        // The three scales differ, so the expected 1.5 shows that the label takes its scale from
        // x.
        name.node.localScale = new(1.5f, 2f, 1f);
        name.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        name.fontSize = 18;
        name.fontStyle = FontStyle.Bold;
        name.lineSpacing = 1.5f;
        var bar = AddImage(root, "Bar");
        bar.type = ImageType.Sliced;
        bar.node.anchoredPosition = new(-12.7f, 8.5f);
        bar.node.sizeDelta = new(116.6f, 10f);
        bar.node.pivot = new(0f, 0.5f);
        AddText(root, "Count").fontSize = 12;

        var (attr, errors) = Convert(root);

        Assert.Empty(errors);
        Assert.NotNull(attr);
        var sprite = Assert.Single(attr.spriteAttr);
        Assert.Equal((1, -12, 8, 116, 10, new Vector2(0f, 0.5f), SpriteType.Sliced, (string?)null),
            (sprite.atlasID, sprite.offsetX, sprite.offsetY, sprite.width, sprite.height, sprite.pivot, sprite.type, sprite.spriteName));
        Assert.Equal(2, attr.labelAttr.Length);
        var label = attr.labelAttr[0];
        // The last value is the line spacing of 1.5 cut to 1.
        Assert.Equal((4, 30, 99, -3, new Vector2(0.5f, 0.25f), 1.5f, 18, FontStyle.Bold, 1),
            (label.offsetX, label.offsetY, label.width, label.height, label.pivot, label.scale, label.fontSize, label.fontStyle, label.lineGap));
        // The text has a single colour, which fills all four corners of the label.
        Assert.All(new[] { label.leftUpColor, label.leftDownColor, label.rightUpColor, label.rightDownColor },
            c => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), c));
        Assert.Equal(default, label.outlineColor);
        Assert.False(label.HasOutline);
        Assert.Equal(12, attr.labelAttr[1].fontSize);
    }

    [Fact]
    public void Template_without_images_or_texts_keeps_empty_arrays()
    {
        var textOnly = Root();
        AddText(textOnly, "Name");
        var imageOnly = Root();
        AddImage(imageOnly, "Icon");

        // The type check also fails on null, so it proves that the template was accepted before
        // the array is looked at.
        Assert.Empty(Assert.IsType<HudHeadUIAttribute>(Convert(textOnly).attr).spriteAttr);
        Assert.Empty(Assert.IsType<HudHeadUIAttribute>(Convert(imageOnly).attr).labelAttr);
        // Even a bare root is accepted.
        Assert.Empty(Assert.IsType<HudHeadUIAttribute>(Convert(Root()).attr).spriteAttr);
    }

    [Theory]
    [InlineData(ImageType.Simple, SpriteType.Simple)]
    [InlineData(ImageType.Sliced, SpriteType.Sliced)]
    [InlineData(ImageType.Tiled, SpriteType.Simple)]
    [InlineData(ImageType.Filled, SpriteType.Simple)]
    public void Only_a_sliced_image_gives_a_sliced_sprite(ImageType drawType, SpriteType expected)
    {
        var root = Root();
        AddImage(root, "Icon").type = drawType;
        Assert.Equal(expected, Assert.Single(Assert.IsType<HudHeadUIAttribute>(Convert(root).attr).spriteAttr).type);
    }

    /// <summary>One defect per template and the exact error lines it gives, the closing line included.</summary>
    public static TheoryData<string, Action<UINode>, string[]> Defects() => new()
    {
        {
            "root anchorMin off by 0.001", r => r.anchorMin = new(0.5f, 0.001f),
            [k_Tag + "根节点的anchorMin必须是(0.5, 0): ", "导出错误 Plate"]
        },
        {
            "both root anchors wrong", r => (r.anchorMin, r.anchorMax) = (Vector2.Zero, Vector2.One),
            [k_Tag + "根节点的anchorMin必须是(0.5, 0): ", k_Tag + "根节点的anchorMax必须是(0.5, 0): ", "导出错误 Plate"]
        },
        {
            // Without a rectangle layout the root's anchors mean nothing and are not checked.
            "root without rectangle layout", r => (r.hasRectLayout, r.anchorMin) = (false, Vector2.Zero),
            [k_Tag + "根节点必须在UI节点下", "导出错误 Plate"]
        },
        {
            "image on the root", r => r.AddComponent<Image>(),
            ["只支持一层，不支持多层嵌套:Plate", "导出错误 Plate"]
        },
        {
            "image two levels down", r => AddImage(Child(r, "Group"), "Badge"),
            ["只支持一层，不支持多层嵌套:Badge", "导出错误 Plate"]
        },
        {
            "image with both anchors wrong", r => AddImage(r, "Bar", Vector2.Zero, Vector2.UnitX),
            ["Image的anchorMin必须是(0.5, 0): Bar", "Image的anchorMax必须是(0.5, 0): Bar", "导出错误 Plate"]
        },
        {
            // Texts check the parent first, images last.
            "nested text with both anchors wrong", r => AddText(Child(r, "Group"), "Deep", Vector2.One, Vector2.Zero),
            ["只支持一层，不支持多层嵌套:Deep", "文本的anchorMin必须是(0.5, 0): Deep", "文本的anchorMax必须是(0.5, 0): Deep", "导出错误 Plate"]
        },
        {
            "nested image with both anchors wrong", r => AddImage(Child(r, "Group"), "Deep", Vector2.One, Vector2.Zero),
            ["Image的anchorMin必须是(0.5, 0): Deep", "Image的anchorMax必须是(0.5, 0): Deep", "只支持一层，不支持多层嵌套:Deep", "导出错误 Plate"]
        },
    };

    [Theory]
    [MemberData(nameof(Defects))]
    public void Each_defect_is_logged_and_rejects_the_template(string defect, Action<UINode> spoil, string[] expected)
    {
        var root = Root();
        // A valid image and text are there before the defect is added, so the rejection cannot
        // come from an empty template, and their own checks must add no line.
        AddImage(root, "Icon");
        AddText(root, "Name");
        spoil(root);

        var (attr, errors) = Convert(root);

        // The case's name serves as the failure message, since the delegate says little in a test
        // report.
        Assert.True(attr == null, defect);
        Assert.Equal(expected, errors);
    }

    [Fact]
    public void Inactive_nodes_are_ignored_entirely()
    {
        var root = Root();
        AddImage(root, "Icon");
        // Its anchors are both wrong and would give two error lines if the node were visited.
        var hidden = AddImage(root, "Hidden", Vector2.Zero, Vector2.One).node;
        hidden.SetActive(false);
        var hiddenGroup = Child(root, "HiddenGroup");
        // This text's own node stays active; it is skipped because its parent is inactive.
        // Otherwise it would be logged as nested too deeply.
        AddText(hiddenGroup, "Deep");
        hiddenGroup.SetActive(false);

        var (attr, errors) = Convert(root);

        Assert.Empty(errors);
        Assert.Single(Assert.IsType<HudHeadUIAttribute>(attr).spriteAttr);
        Assert.Empty(attr.labelAttr);
    }

    [Fact]
    public void Broken_template_file_logs_every_problem_in_one_pass_and_leaves_the_others_alone()
    {
        var broken = UITemplateLoader.Load(Path.Combine(AppContext.BaseDirectory, "MeshHUD", "Fixtures", "BrokenHeadUI.json"),
            new UIAssetResolver(AppContext.BaseDirectory));
        Assert.NotNull(broken);
        var good = Root("Good");
        AddImage(good, "Icon");
        AddText(good, "Name");
        var config = new MeshHUDPrefabConfig();

        using var cap = LogCapture.Start();
        // The broken template stands between two uses of a valid one, so the test shows that the
        // loop goes on after a rejection.
        config.InitConfig([good, broken, good]);

        // The order is the converter's own: the root, then the images, then the texts, each in
        // hierarchy order, and one closing line.
        Assert.Equal(
        [
            k_Tag + "根节点必须在UI节点下",
            "只支持一层，不支持多层嵌套:BrokenPlate",
            "Image的anchorMin必须是(0.5, 0): Bar",
            "Image的anchorMax必须是(0.5, 0): Bar",
            "只支持一层，不支持多层嵌套:Badge",
            "只支持一层，不支持多层嵌套:Deep",
            "文本的anchorMax必须是(0.5, 0): Deep",
            "文本的anchorMin必须是(0.5, 0): Title",
            "导出错误 BrokenPlate",
        ], cap.Errors);
        // The rejected template keeps its index with a null entry, so this lookup does not throw
        // as it would for an unregistered index.
        Assert.Null(config.GetPrefabConfig(1));
        Assert.Single(Assert.IsType<HudHeadUIAttribute>(config.GetPrefabConfig(0)).spriteAttr);
        Assert.Single(Assert.IsType<HudHeadUIAttribute>(config.GetPrefabConfig(2)).labelAttr);
    }

    [Fact]
    public void A_missing_template_is_rejected_without_throwing()
    {
        var (attr, errors) = Convert(null);
        Assert.Null(attr);
        // Without a node there is no name, so the closing line ends after its space.
        Assert.Equal([k_Tag + "根节点必须在UI节点下", "导出错误 "], errors);
    }

    [Fact]
    public void Registered_indices_follow_the_list_and_an_unregistered_one_is_not_found()
    {
        var config = new MeshHUDPrefabConfig();
        // The icon's width is the length of the name, so a width tells which template is stored at
        // an index.
        UINode Named(string n)
        {
            var r = Root(n);
            AddImage(r, n + "Icon").node.sizeDelta = new(n.Length, 1);
            return r;
        }

        config.InitConfig([Named("a"), Named("bb"), Named("ccc")]);
        // One past the end and one before the start: both throw and do not return null, which is
        // kept for rejected templates.
        Assert.Throws<KeyNotFoundException>(() => config.GetPrefabConfig(3));
        Assert.Throws<KeyNotFoundException>(() => config.GetPrefabConfig(-1));

        // A shorter second list overwrites what it covers and leaves the rest in place.
        config.InitConfig([Named("dddd")]);
        // Index 0 now has the four-letter name; 1 and 2 still hold "bb" and "ccc".
        Assert.Equal([4, 2, 3], Enumerable.Range(0, 3).Select(i => config.GetPrefabConfig(i)!.spriteAttr[0].width));
        Assert.Same(MeshHUDPrefabConfig.Instance, MeshHUDPrefabConfig.Instance);
    }

    /// <summary>
    /// Distance and colour go in; the colour bytes and the offsets cut toward zero come out. An
    /// alpha of 0.5 is 127.5 in bytes and goes to the even 128, and a distance of 2.9 gives 2.
    /// </summary>
    public static TheoryData<Vector2, Color, Color32, int, int> Outlines() => new()
    {
        { new(1f, -1f), new Color(1f, 0f, 0f, 0.5f), new Color32(255, 0, 0, 128), 1, -1 },
        // Channels are clamped, then rounded to nearest with ties to even (2.5 -> 2, 3.5 -> 4).
        { new(2.9f, 1.2f), new Color(1.5f, -0.2f, 2.5f / 255f, 3.5f / 255f), new Color32(255, 0, 2, 4), 2, 1 },
        { new(0f, 0f), new Color(1f, 1f, 1f, 1f), default, 0, 0 },
        // Below the distance threshold counts as no effect.
        { new(0f, 9e-6f), new Color(1f, 1f, 1f, 1f), default, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Outline_and_shadow_effects_give_colour_bytes_and_offsets(Vector2 distance, Color colour, Color32 bytes, int x, int y)
    {
        // Both effects have to give the same label; an Outline can be held as a Shadow, so one
        // variable serves for the two.
        foreach (bool outline in new[] { true, false })
        {
            var root = Root();
            var text = AddText(root, "Name");
            Shadow effect = outline ? text.node.AddComponent<Outline>() : text.node.AddComponent<Shadow>();
            effect.effectColor = colour;
            effect.effectDistance = distance;

            var label = Assert.Single(Assert.IsType<HudHeadUIAttribute>(Convert(root).attr).labelAttr);

            Assert.Equal((bytes, x, y), (label.outlineColor, label.outlineOffsetX, label.outlineOffsetY));
            // One positive offset is enough: (1, -1) counts as an outline although its y is
            // negative.
            Assert.Equal(x > 0 || y > 0, label.HasOutline);
        }
    }

    /// <summary>
    /// 2147483520 is the largest float below 2^31 and still fits. 2147483648 is 2^31 itself, one
    /// more than int.MaxValue, and so gives the smallest integer, as the infinities and NaN do.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 99)]
    [InlineData(-3.7f, -3)]
    [InlineData(0.99f, 0)]
    [InlineData(-0.99f, 0)]
    [InlineData(2147483520f, 2147483520)]
    [InlineData(-2147483648f, int.MinValue)]
    [InlineData(2147483648f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    public void Truncation_goes_toward_zero_and_gives_the_smallest_integer_out_of_range(float value, int expected)
    {
        Assert.Equal(expected, MeshHUDPrefabConfig.trunc(value));

        // The same through a template, where a saturating cast would give int.MaxValue for +inf.
        var root = Root();
        // The value goes in as the width, so the result shows whether the template path uses the
        // same truncation.
        AddImage(root, "Icon").node.sizeDelta = new(value, 1f);
        Assert.Equal(expected, Assert.Single(Assert.IsType<HudHeadUIAttribute>(Convert(root).attr).spriteAttr).width);
    }
}
