/*
 * Checks that UI templates survive the trip from node tree to JSON and back, and that bad ones are
 * reported precisely. Resolver supplies sprites, fonts and textures by name, Plate builds a tree
 * with non-default values, and AssertSameTree compares it with what UITemplateLoader makes of the
 * file from UITemplateWriter. Further tests cover defaults for absent members, error messages with
 * file and field, the texture paths a template lists against those a build requests, and the
 * resolver's texture cache. Tests that expect errors capture the log, because Load reports failure
 * by returning null and logging.
 */
using System.Numerics;
using System.Text;
using QuenEngine.Platform.Logging;
using QuenEngine.Platform.Rendering;
using QuenEngine.Platform.Sprites;
using QuenEngine.Platform.Tests.Sprites;
using QuenEngine.Platform.UI;
using Font = QuenEngine.Platform.Text.Font;
using FontStyle = QuenEngine.Platform.Text.FontStyle;
using TextAnchor = QuenEngine.Platform.Text.TextAnchor;

namespace QuenEngine.Platform.Tests.UI;

using Text = QuenEngine.Platform.UI.Text;

public class UITemplateTests
{
    /// <summary>
    /// Registers its assets in memory, so templates that name them resolve without image or font
    /// files on disk. Unless a folder is passed in, each call gets one from NewTempDir for the
    /// files a test writes.
    /// </summary>
    private static UIAssetResolver Resolver(string? dataDir = null)
    {
        var atlasTexture = new Texture2D(64, 64) { name = "hud" };
        var resolver = new UIAssetResolver(dataDir ?? PlatformTestState.NewTempDir());
        // Both sprites are cut from the same texture, so comparing textures alone could not tell
        // them apart. Only frame_nameplate has a border, which the round trip test reads back.
        resolver.AddAtlas(new SpriteAtlas("hud",
        [
            new Sprite("frame_nameplate", atlasTexture, new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8)),
            new Sprite("icon_archer", atlasTexture, new Rect(32, 0, 32, 32)),
        ]));
        resolver.AddFont(new Font("DejaVuSans"));
        // The path is the key. Templates must use this same string, and the writer gets it back
        // from the texture through GetTexturePath.
        resolver.AddTexture("textures/launch_bg.png", new Texture2D(4, 4) { name = "launch_bg" });
        return resolver;
    }

    private static UINode Add(UINode parent, string name, Action<UINode> setUp)
    {
        var n = new UINode(name);
        // Runs before the node joins its parent. A nested Add inside setUp therefore builds a
        // subtree that is still detached, and the finished subtree is attached in one step.
        setUp(n);
        n.SetParent(parent);
        return n;
    }

    /// <summary>A head-UI shaped template touching every value the format carries.</summary>
    private static UINode Plate(IUIAssetResolver r)
    {
        // Values here differ from each other and from simple defaults, so a swapped or dropped
        // field shows up in the comparison. A new field in the format should get such a value here
        // and a check in AssertSameTree.
        var root = new UINode("UnitPlate") { anchorMin = new(0.5f, 0), anchorMax = new(0.5f, 0), sizeDelta = new(160, 60), pivot = new(0.5f, 0) };
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = -3;
        canvas.referenceResolution = new(1280, 720);
        Add(root, "Frame", n =>
        {
            n.sizeDelta = new(150.5f, 40);
            var img = n.AddComponent<Image>();
            img.type = ImageType.Sliced;
            img.sprite = r.GetSprite("frame_nameplate");
            img.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            // Non-default flag, like the interactable and raycastTarget settings further down: a
            // writer that forgot it would load back as the default.
            img.fillCenter = false;
        });
        Add(root, "Icon", n =>
        {
            // Inactive on purpose: the flag has to be stored, and the image lookup in the round
            // trip test has to pass over this node.
            n.SetActive(false);
            n.anchoredPosition = new(-60, 20);
            n.localScale = new(0.5f, 2, 1);
            var img = n.AddComponent<Image>();
            img.sprite = r.GetSprite("icon_archer");
            img.raycastTarget = false;
        });
        Add(root, "HpBar", n =>
        {
            n.anchorMin = new(0, 0.25f);
            n.anchorMax = new(1, 0.75f);
            n.pivot = new(0, 1);
            var img = n.AddComponent<Image>();
            img.type = ImageType.Filled;
            img.fillAmount = 0.35f;
            img.fillMethod = FillMethod.Vertical;
            img.fillOrigin = 1;
            // Takes a texture directly where Frame and Icon take a sprite, so both ways of giving
            // an image its picture are written and read.
            img.texture = r.GetTexture("textures/launch_bg.png");
        });
        Add(root, "Name", n =>
        {
            n.anchoredPosition = new(0.5f, -3.25f);
            var t = n.AddComponent<Text>();
            t.font = r.GetFont("DejaVuSans");
            // Quotes need escaping in JSON, and the last two characters lie outside ASCII, so this
            // also tests the encoding of the file.
            t.text = "Archer \"7\" 弓兵";
            t.color = new Color(1, 0.5f, 0.25f, 1);
            t.fontSize = 18;
            t.fontStyle = FontStyle.BoldAndItalic;
            t.lineSpacing = 1.5f;
            t.alignment = TextAnchor.MiddleCenter;
            // Two effects on one node, the Outline first. Their order must survive, because a
            // lookup for Shadow returns the first match.
            var o = n.AddComponent<Outline>();
            o.effectColor = new Color(1, 0, 0, 0.5f);
            o.effectDistance = new(1, -1);
            var s = n.AddComponent<Shadow>();
            s.effectDistance = new(2, -2);
            s.useGraphicAlpha = false;
            Add(n, "Deeper", d =>
            {
                // A node without rect layout that still carries a graphic, to show that the flag
                // is stored independently of the components.
                d.hasRectLayout = false;
                d.AddComponent<RawImage>().uvRect = new Rect(0.25f, 0, 0.5f, 1);
                d.GetComponent<RawImage>()!.texture = r.GetTexture("textures/launch_bg.png");
            });
        });
        Add(root, "Confirm", n =>
        {
            // This Button sits on a node without a graphic, while its label is a child with
            // default Text values.
            n.AddComponent<Button>().interactable = false;
            Add(n, "Label", l => l.AddComponent<Text>());
        });
        return root;
    }

    /// <summary>Asserts that two trees hold the same values, node by node, in order.</summary>
    private static void AssertSameTree(UINode expected, UINode actual)
    {
        // The path goes into the messages of the first checks, so a failure deep in the tree tells
        // which node differs.
        string at = expected.GetPath();
        Assert.True(expected.name == actual.name, at);
        Assert.True(expected.activeSelf == actual.activeSelf, at + " active");
        Assert.True(expected.hasRectLayout == actual.hasRectLayout, at + " rectLayout");
        Assert.Equal((expected.anchorMin, expected.anchorMax, expected.anchoredPosition, expected.sizeDelta, expected.pivot, expected.localScale),
            (actual.anchorMin, actual.anchorMax, actual.anchoredPosition, actual.sizeDelta, actual.pivot, actual.localScale));
        // The rect is computed from the layout values and the parent, so this also catches a node
        // that was laid out against the wrong parent.
        Assert.Equal(expected.rect, actual.rect);
        // Compares exact types in order before anything is paired up. Equal sequences have equal
        // lengths, so the index into the actual list below cannot run past its end.
        Assert.Equal(expected.components.Select(c => c.GetType()), actual.components.Select(c => c.GetType()));
        for (int i = 0; i < expected.components.Count; i++)
        {
            // There is no default case: a pair matching none of these is compared by type only, so
            // a new component type needs its own case to have its values checked.
            switch ((expected.components[i], actual.components[i]))
            {
                case (Image e, Image a):
                    Assert.Equal((e.type, e.fillAmount, e.fillMethod, e.fillOrigin, e.fillCenter, e.color, e.raycastTarget),
                        (a.type, a.fillAmount, a.fillMethod, a.fillOrigin, a.fillCenter, a.color, a.raycastTarget));
                    // Sprites are compared by name and rect because the resolver hands out clones.
                    // Textures must be the same object, since both trees draw them from one
                    // resolver.
                    Assert.Equal(e.sprite?.name, a.sprite?.name);
                    Assert.Equal(e.sprite?.rect, a.sprite?.rect);
                    Assert.Same(e.texture, a.texture);
                    break;
                case (RawImage e, RawImage a):
                    Assert.Equal((e.uvRect, e.color, e.raycastTarget), (a.uvRect, a.color, a.raycastTarget));
                    Assert.Same(e.texture, a.texture);
                    break;
                case (Text e, Text a):
                    Assert.Same(e.font, a.font);
                    Assert.Equal((e.text, e.color, e.fontSize, e.fontStyle, e.lineSpacing, e.alignment, e.raycastTarget),
                        (a.text, a.color, a.fontSize, a.fontStyle, a.lineSpacing, a.alignment, a.raycastTarget));
                    break;
                // Serves Outline as well, because an Outline is a Shadow. The type comparison
                // above has already told the two apart.
                case (Shadow e, Shadow a):
                    Assert.Equal((e.effectColor, e.effectDistance, e.useGraphicAlpha), (a.effectColor, a.effectDistance, a.useGraphicAlpha));
                    break;
                case (Button e, Button a):
                    Assert.Equal(e.interactable, a.interactable);
                    break;
                case (Canvas e, Canvas a):
                    Assert.Equal((e.sortingOrder, e.referenceResolution), (a.sortingOrder, a.referenceResolution));
                    break;
            }
        }
        // Must come before the loop, which indexes both lists by the expected count. It also
        // catches extra children in the loaded tree.
        Assert.Equal(expected.children.Count, actual.children.Count);
        for (int i = 0; i < expected.children.Count; i++)
        {
            Assert.Same(actual, actual.children[i].parent);
            AssertSameTree(expected.children[i], actual.children[i]);
        }
    }

    [Fact]
    public void Template_round_trips_every_value_through_json()
    {
        var resolver = Resolver();
        var original = Plate(resolver);
        // The ui folder is not created here, so Save has to create it.
        string path = Path.Combine(resolver.dataDirectory, "ui", "plate.json");
        UITemplateWriter.Save(original, path, resolver);

        // Capture starts after saving, so the empty error list speaks for the loader alone.
        using var cap = LogCapture.Start();
        var loaded = UITemplateLoader.Load(path, resolver);
        Assert.Empty(cap.Errors);
        Assert.NotNull(loaded);
        AssertSameTree(original, loaded);

        // What the head-UI conversion reads, spelled out for the main cases.
        var images = loaded.GetComponentsInChildren<Image>();
        // Icon has an Image too but is inactive, so the lookup leaves it out.
        Assert.Equal(["Frame", "HpBar"], images.Select(i => i.node.name));
        // The suffix shows that the loaded image holds a clone of the atlas sprite. The template
        // itself stores the plain name, or a second write would differ from the first.
        Assert.Equal("frame_nameplate(Clone)", images[0].sprite!.name);
        Assert.Equal(new Vector4(8, 8, 8, 8), images[0].sprite!.border);
        var label = loaded.Find("Name")!;
        // Name sets no sizeDelta, so the 100 x 100 size is the default of a new node.
        Assert.Equal((new Vector2(0.5f, -3.25f), new Vector2(100, 100)), (label.anchoredPosition, label.rect.size));
        Assert.IsType<Outline>(label.GetComponent<Shadow>());
        Assert.Equal(new Vector2(1, -1), label.GetComponent<Shadow>()!.effectDistance);

        // Writing what was read gives the same file: nothing drifts over repeated round trips.
        Assert.Equal(File.ReadAllText(path), UITemplateWriter.Write(loaded, resolver) + "\n");
    }

    [Fact]
    public void Absent_members_take_the_defaults_of_new_nodes()
    {
        // Besides leaving members out, the text has a comment line and a comma after the last
        // child, both of which strict JSON forbids and the loader must accept.
        const string json = """
            // comments are allowed in hand-written templates
            { "name": "Root", "children": [
                { "name": "Img", "image": {} },
                { "name": "Txt", "text": { "text": "hi" } },
                { "name": "Fx", "effects": [ { "type": "Shadow" } ], "button": {} },
            ] }
            """;
        var root = UITemplateLoader.Parse(Encoding.UTF8.GetBytes(json), "inline", Resolver())!;
        var fresh = new UINode("Root");
        // Compares with a newly made node instead of fixed numbers, so a changed default in UINode
        // has to reach the loader but needs no edit here. The two true values stand for activeSelf
        // and hasRectLayout.
        Assert.Equal((fresh.anchorMin, fresh.anchorMax, fresh.anchoredPosition, fresh.sizeDelta, fresh.pivot, fresh.localScale, true, true),
            (root.anchorMin, root.anchorMax, root.anchoredPosition, root.sizeDelta, root.pivot, root.localScale, root.activeSelf, root.hasRectLayout));

        var image = root.Find("Img")!.GetComponent<Image>()!;
        var freshImage = new UINode().AddComponent<Image>();
        // An empty object still creates the Image. It must look like one added by hand, with no
        // sprite assigned.
        Assert.Equal((freshImage.type, freshImage.fillAmount, freshImage.fillMethod, freshImage.fillOrigin, freshImage.color, freshImage.raycastTarget, (Sprite?)null),
            (image.type, image.fillAmount, image.fillMethod, image.fillOrigin, image.color, image.raycastTarget, image.sprite));

        var text = root.Find("Txt")!.GetComponent<Text>()!;
        var freshText = new UINode().AddComponent<Text>();
        // Only the text is given. The font stays null, so a template that names no font gets no
        // silent substitute.
        Assert.Equal(("hi", freshText.fontSize, freshText.fontStyle, freshText.lineSpacing, freshText.alignment, freshText.color, (Font?)null),
            (text.text, text.fontSize, text.fontStyle, text.lineSpacing, text.alignment, text.color, text.font));

        var shadow = root.Find("Fx")!.GetComponent<Shadow>()!;
        var freshShadow = new UINode().AddComponent<Shadow>();
        // The effect entry gives nothing but its type, the one member an effect cannot do without.
        Assert.Equal((freshShadow.effectColor, freshShadow.effectDistance), (shadow.effectColor, shadow.effectDistance));
        Assert.True(root.Find("Fx")!.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Each row holds a template, the field path the error must name and a piece of its message.
    /// Indices count from zero, so the second child without a name is $.children[1].name. When a
    /// member is unknown or missing, the path can stop at the object around it: "shadow" is
    /// reported at $, an effect without a type at $.effects[0]. The last row is cut off in the
    /// middle of the children list.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { """{ "name": "R", "children": [ { "name": "A" }, { "sizeDelta": [1, 2] } ] }""", "$.children[1].name", "missing node name" },
        { """{ "name": "R", "image": {}, "text": {} }""", "$", "one graphic" },
        { """{ "name": "R", "image": { "sprite": "nope" } }""", "$.image.sprite", "no sprite named 'nope'" },
        { """{ "name": "R", "text": { "font": "Comic" } }""", "$.text.font", "no font named 'Comic'" },
        { """{ "name": "R", "text": { "fontSize": 0 } }""", "$.text.fontSize", "not a positive size" },
        { """{ "name": "R", "image": { "fillAmount": 1.5 } }""", "$.image.fillAmount", "outside 0..1" },
        { """{ "name": "R", "image": { "fillOrigin": 2 } }""", "$.image.fillOrigin", "neither 0" },
        { """{ "name": "R", "image": { "type": "Radial" } }""", "$.image.type", "" },
        { """{ "name": "R", "anchorMin": [0.5] }""", "$.anchorMin", "[x, y]" },
        { """{ "name": "R", "localScale": [1, 1] }""", "$.localScale", "[x, y, z]" },
        { """{ "name": "R", "text": { "color": [1, 1, 1] } }""", "$.text.color", "[r, g, b, a]" },
        { """{ "name": "R", "effects": [ { "effectDistance": [1, 1] } ] }""", "$.effects[0]", "type" },
        { """{ "name": "R", "effects": [ null ] }""", "$.effects[0]", "null entry" },
        { """{ "name": "R", "children": [ null ] }""", "$.children[0]", "null entry" },
        { """{ "name": "R", "shadow": {} }""", "$", "shadow" },
        { """{ "name": "R", "canvas": { "referenceResolution": [-1280, 720] } }""", "$.canvas.referenceResolution", "negative" },
        { """{ "name": "R", "children": [ { "name": "A" } """, "$.children", "" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_template_gives_one_error_naming_file_and_field_and_no_tree(string json, string field, string problem)
    {
        // The bad names in the cases, such as "nope" and "Comic", are not registered with this
        // resolver, while the file name is fixed so the message can be searched for it.
        var resolver = Resolver();
        string path = Path.Combine(resolver.dataDirectory, "bad_template.json");
        File.WriteAllText(path, json);
        using var cap = LogCapture.Start();
        // One bad field rejects the whole template. The caller gets null, not a tree with that
        // part left out.
        Assert.Null(UITemplateLoader.Load(path, resolver));
        // Exactly one error: a second message about the same fault would fail the test as surely
        // as none.
        string error = Assert.Single(cap.Errors);
        Assert.True(error.Contains("bad_template.json") && error.Contains("field " + field) && error.Contains(problem), error);
    }

    [Fact]
    public void Missing_file_and_unloadable_texture_name_the_file()
    {
        var resolver = Resolver();
        // The braces end this capture before the next one starts, so the count of 2 below holds no
        // line from the missing template.
        using (var cap = LogCapture.Start())
        {
            Assert.Null(UITemplateLoader.Load(Path.Combine(resolver.dataDirectory, "absent.json"), resolver));
            Assert.Contains("absent.json: file not found", Assert.Single(cap.Errors));
        }

        // A texture that fails to load: the PNG's own line, then the template's.
        string path = Path.Combine(resolver.dataDirectory, "bg.json");
        File.WriteAllText(path, """{ "name": "R", "rawImage": { "texture": "textures/none.png" } }""");
        using (var cap = LogCapture.Start())
        {
            Assert.Null(UITemplateLoader.Load(path, resolver));
            // The order matters: first the cause from the texture loader, then the template field
            // that asked for it.
            Assert.Equal(2, cap.Errors.Count);
            Assert.Contains("none.png: file not found", cap.Errors[0]);
            Assert.Contains("bg.json: field $.rawImage.texture: texture 'textures/none.png' could not be loaded", cap.Errors[1]);
        }
    }

    /// <summary>Answers every texture path with a texture and notes the paths asked for, in order.</summary>
    private sealed class RecordingResolver(UIAssetResolver inner) : IUIAssetResolver
    {
        /// <summary>
        /// Keeps repeats, because the test compares the raw sequence of requests with a list that
        /// has each path once.
        /// </summary>
        public readonly List<string> asked = new();

        public Sprite? GetSprite(string name) => inner.GetSprite(name);

        public Texture2D? GetTexture(string path)
        {
            asked.Add(path);
            // Makes a new texture on each call and reads no file, so the build succeeds although
            // none of the PNG files named in the template exist.
            return new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(path) };
        }

        /// <summary>
        /// Sprites and fonts go to the wrapped resolver, so names in the template must be
        /// registered there. Only texture requests are replaced.
        /// </summary>
        public Font? GetFont(string name) => inner.GetFont(name);

        public string? GetTexturePath(Texture2D texture) => inner.GetTexturePath(texture);
    }

    [Fact]
    public void Texture_paths_are_those_a_build_asks_for_each_once_in_its_order()
    {
        var resolver = Resolver();
        string path = Path.Combine(resolver.dataDirectory, "textured.json");
        // back.png appears twice to test repeats, and deep.png sits below A to test the order. The
        // sprite on A and the font on C must add no texture path.
        File.WriteAllText(path, """
            { "name": "Root", "rawImage": { "texture": "textures/back.png" }, "children": [
                { "name": "A", "image": { "sprite": "icon_archer" }, "children": [
                    { "name": "A1", "image": { "texture": "textures/deep.png" } } ] },
                { "name": "B", "image": { "texture": "textures/back.png" } },
                { "name": "C", "text": { "font": "DejaVuSans", "text": "x" } },
                { "name": "D", "rawImage": { "texture": "textures/last.png" } } ] }
            """);
        // Read stops at the parsed template and takes no resolver, so the paths can be listed
        // before anything is loaded.
        var template = UITemplateLoader.Read(path);
        Assert.NotNull(template);
        var recording = new RecordingResolver(resolver);
        Assert.NotNull(UITemplateLoader.Build(template, recording));

        // A node's own texture comes before those of its children, and a whole subtree before the
        // next sibling: deep.png under A precedes the second back.png on B.
        Assert.Equal(["textures/back.png", "textures/deep.png", "textures/back.png", "textures/last.png"], recording.asked);
        // Distinct keeps the first of each, which leaves back, deep, last. TexturePaths must give
        // the same paths in that order.
        Assert.Equal(recording.asked.Distinct(), template.TexturePaths());
    }

    [Fact]
    public void Resolver_loads_textures_once_from_the_data_directory_and_names_them_back()
    {
        var resolver = Resolver();
        Directory.CreateDirectory(Path.Combine(resolver.dataDirectory, "textures"));
        // Unlike the textures registered in memory, this one is a real PNG on disk, so the
        // resolver has to find and decode it.
        File.WriteAllBytes(Path.Combine(resolver.dataDirectory, "textures", "strip.png"), TestPng.Encode(8, 2, (x, _) => ((byte)x, 0, 0, 255)));
        var first = resolver.GetTexture("textures/strip.png");
        Assert.NotNull(first);
        // The texture is named after the file, without folder or extension.
        Assert.Equal(("strip", 8, 2), (first.name, first.width, first.height));
        // A backslash path must lead to the same cached object, so separators are evened out
        // before the lookup and the file is not loaded again.
        Assert.Same(first, resolver.GetTexture("textures\\strip.png"));
        // The path comes back with forward slashes, in the form templates use.
        Assert.Equal("textures/strip.png", resolver.GetTexturePath(first));

        // RecordingResolver implements the interface without a GetSpriteName, so the interface
        // itself supplies that method. Such a default method is called through the interface type,
        // hence this variable.
        IUIAssetResolver r = resolver;
        // The name comes back as the template spells it, without a clone suffix, so a written
        // template can be resolved again.
        Assert.Equal("icon_archer", r.GetSpriteName(r.GetSprite("icon_archer")!));
        // Unknown names give null instead of an exception, which lets the loader report the field
        // that used them.
        Assert.Null(r.GetSprite("missing"));
        Assert.Null(r.GetFont("missing"));
    }

    [Fact]
    public void Writer_refuses_assets_the_resolver_cannot_name()
    {
        var resolver = Resolver();
        var root = new UINode("R");
        // This texture was neither registered nor loaded through the resolver, so there is no path
        // to write for it.
        root.AddComponent<RawImage>().texture = new Texture2D(2, 2) { name = "loose" };
        var e = Assert.Throws<InvalidOperationException>(() => UITemplateWriter.Write(root, resolver));
        // Writing fails at once and names the texture, instead of producing a template that has
        // quietly lost its picture.
        Assert.Contains("loose", e.Message);
    }
}
