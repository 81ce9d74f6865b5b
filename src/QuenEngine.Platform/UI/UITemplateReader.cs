/*
 * Turns the JSON of a UI template into a tree of UINodeData, one reader method per kind of object.
 * Read is the way in. ReadNode handles a node and passes nested values, through the helpers of
 * AssetJsonReader, to the component readers or back to itself for children. One tokenizer goes
 * through the calls by ref, so a method must consume exactly the value of the property it matched
 * before asking for the next one. A property name that no branch knows ends the read with the
 * exception from Decline. Members the JSON leaves out keep the values their data class starts
 * with.
 */
using QuenEngine.Platform.IO;
using QuenEngine.Platform.Text;
using static QuenEngine.Platform.IO.AssetJsonReader;

namespace QuenEngine.Platform.UI;

/// <summary>The start-up reader of UI templates (see <see cref="AssetJsonReader"/>); members as the serializer maps them.</summary>
internal static class UITemplateReader
{
    /// <summary>
    /// The same method as s_Node, under a type that lets the caller receive null; s_Node is the
    /// form the helpers for nested objects take.
    /// </summary>
    public static readonly ReadValue<UINodeData?> Read = ReadNode;

    /// <summary>
    /// The nested readers are held as delegates made once, so handing one to Object or ObjectArray
    /// creates no new delegate per node. ReadNode reaches itself through this field, which is how a
    /// tree of any shape is read.
    /// </summary>
    private static readonly ReadValue<UINodeData> s_Node = ReadNode;
    private static readonly ReadValue<ImageData> s_Image = ReadImage;
    private static readonly ReadValue<RawImageData> s_RawImage = ReadRawImage;
    private static readonly ReadValue<TextData> s_Text = ReadText;
    private static readonly ReadValue<EffectData> s_Effect = ReadEffect;
    private static readonly ReadValue<ButtonData> s_Button = ReadButton;
    private static readonly ReadValue<CanvasData> s_Canvas = ReadCanvas;

    /// <summary>
    /// Each table pairs the text accepted in JSON with the enum's number, which the reader casts
    /// back to the enum. The text comes from nameof, so renaming an enum member also changes what
    /// templates must contain, and a new member needs a row here before its name is in the table.
    /// </summary>
    internal static readonly EnumNames s_ImageTypes = new(
        (nameof(ImageType.Simple), (int)ImageType.Simple),
        (nameof(ImageType.Sliced), (int)ImageType.Sliced),
        (nameof(ImageType.Tiled), (int)ImageType.Tiled),
        (nameof(ImageType.Filled), (int)ImageType.Filled));
    internal static readonly EnumNames s_FillMethods = new(
        (nameof(FillMethod.Horizontal), (int)FillMethod.Horizontal),
        (nameof(FillMethod.Vertical), (int)FillMethod.Vertical));
    internal static readonly EnumNames s_FontStyles = new(
        (nameof(FontStyle.Normal), (int)FontStyle.Normal),
        (nameof(FontStyle.Bold), (int)FontStyle.Bold),
        (nameof(FontStyle.Italic), (int)FontStyle.Italic),
        (nameof(FontStyle.BoldAndItalic), (int)FontStyle.BoldAndItalic));
    internal static readonly EnumNames s_Anchors = new(
        (nameof(TextAnchor.UpperLeft), (int)TextAnchor.UpperLeft), (nameof(TextAnchor.UpperCenter), (int)TextAnchor.UpperCenter), (nameof(TextAnchor.UpperRight), (int)TextAnchor.UpperRight),
        (nameof(TextAnchor.MiddleLeft), (int)TextAnchor.MiddleLeft), (nameof(TextAnchor.MiddleCenter), (int)TextAnchor.MiddleCenter), (nameof(TextAnchor.MiddleRight), (int)TextAnchor.MiddleRight),
        (nameof(TextAnchor.LowerLeft), (int)TextAnchor.LowerLeft), (nameof(TextAnchor.LowerCenter), (int)TextAnchor.LowerCenter), (nameof(TextAnchor.LowerRight), (int)TextAnchor.LowerRight));
    internal static readonly EnumNames s_EffectTypes = new(
        (nameof(EffectType.Shadow), (int)EffectType.Shadow),
        (nameof(EffectType.Outline), (int)EffectType.Outline));

    /// <summary>
    /// Reads one node and, through children, the whole subtree below it. It calls StartObject
    /// itself, unlike the component readers here, which begin with their first property.
    /// </summary>
    private static UINodeData ReadNode(ref AssetJsonTokenizer r)
    {
        StartObject(ref r);
        var d = new UINodeData();
        // The loop accepts properties in any order. It keeps no record of the names it has met, so
        // a repeated name that gets this far assigns again and the later value stands.
        while (NextProperty(ref r))
        {
            // Names are compared with UTF-8 literals while the tokenizer stands on the property
            // name. The reader called in the matching branch then moves on to the value, so just
            // one branch may run per turn of the loop.
            if (r.ValueTextEquals("name"u8))
                d.name = String(ref r);
            else if (r.ValueTextEquals("active"u8))
                d.active = Bool(ref r);
            else if (r.ValueTextEquals("rectLayout"u8))
                d.rectLayout = Bool(ref r);
            else if (r.ValueTextEquals("anchorMin"u8))
                d.anchorMin = Vector2(ref r);
            else if (r.ValueTextEquals("anchorMax"u8))
                d.anchorMax = Vector2(ref r);
            else if (r.ValueTextEquals("anchoredPosition"u8))
                d.anchoredPosition = Vector2(ref r);
            else if (r.ValueTextEquals("sizeDelta"u8))
                d.sizeDelta = Vector2(ref r);
            else if (r.ValueTextEquals("pivot"u8))
                d.pivot = Vector2(ref r);
            else if (r.ValueTextEquals("localScale"u8))
                d.localScale = Vector3(ref r);
            else if (r.ValueTextEquals("image"u8))
                d.image = Object(ref r, s_Image);
            else if (r.ValueTextEquals("rawImage"u8))
                d.rawImage = Object(ref r, s_RawImage);
            else if (r.ValueTextEquals("text"u8))
                d.text = Object(ref r, s_Text);
            else if (r.ValueTextEquals("effects"u8))
                d.effects = ObjectArray(ref r, s_Effect);
            else if (r.ValueTextEquals("button"u8))
                d.button = Object(ref r, s_Button);
            else if (r.ValueTextEquals("canvas"u8))
                d.canvas = Object(ref r, s_Canvas);
            else if (r.ValueTextEquals("children"u8))
                d.children = ObjectArray(ref r, s_Node);
            else
                throw Decline();
        }
        // Nothing is checked for presence at this point: a node without a name or layout values is
        // returned with the defaults of UINodeData.
        return d;
    }

    /// <summary>The members every graphic has; false when the property is none of them.</summary>
    private static bool GraphicMember(ref AssetJsonTokenizer r, GraphicData d)
    {
        // On a match the value is consumed and written into d, which is the caller's own
        // ImageData, RawImageData or TextData seen through its base class. With no match nothing
        // is consumed, so the caller can go on comparing the same name.
        if (r.ValueTextEquals("color"u8))
            d.color = Colour(ref r);
        else if (r.ValueTextEquals("raycastTarget"u8))
            d.raycastTarget = Bool(ref r);
        else
            return false;
        return true;
    }

    /// <summary>
    /// Reads an image by offering each property first to GraphicMember and then to the names that
    /// only an image has.
    /// </summary>
    private static ImageData ReadImage(ref AssetJsonTokenizer r)
    {
        var d = new ImageData();
        while (NextProperty(ref r))
        {
            // The continue is needed because the tokenizer has already moved past the name.
            // Falling through would compare the value just read with property names and could end
            // in Decline.
            if (GraphicMember(ref r, d))
                continue;
            if (r.ValueTextEquals("sprite"u8))
                d.sprite = String(ref r);
            else if (r.ValueTextEquals("texture"u8))
                d.texture = String(ref r);
            else if (r.ValueTextEquals("type"u8))
                d.type = (ImageType)AssetJsonReader.Enum(ref r, s_ImageTypes);
            else if (r.ValueTextEquals("fillAmount"u8))
                d.fillAmount = Single(ref r);
            else if (r.ValueTextEquals("fillMethod"u8))
                d.fillMethod = (FillMethod)AssetJsonReader.Enum(ref r, s_FillMethods);
            else if (r.ValueTextEquals("fillOrigin"u8))
                d.fillOrigin = Int32(ref r);
            else if (r.ValueTextEquals("fillCenter"u8))
                d.fillCenter = Bool(ref r);
            else
                throw Decline();
        }
        return d;
    }

    /// <summary>
    /// Reads a raw image, which shares colour and raycastTarget with the other graphics and adds a
    /// texture path and a uvRect.
    /// </summary>
    private static RawImageData ReadRawImage(ref AssetJsonTokenizer r)
    {
        var d = new RawImageData();
        while (NextProperty(ref r))
        {
            if (GraphicMember(ref r, d))
                continue;
            if (r.ValueTextEquals("texture"u8))
                d.texture = String(ref r);
            else if (r.ValueTextEquals("uvRect"u8))
            {
                // The four numbers go to the Rect constructor in the order they were read, so X,
                // Y, Z, W of 0, 0, 0.5, 1 become Rect(0, 0, 0.5, 1).
                var v = Vector4(ref r);
                d.uvRect = new Sprites.Rect(v.X, v.Y, v.Z, v.W);
            }
            else
                throw Decline();
        }
        return d;
    }

    /// <summary>
    /// Reads a text component. The font stays a name here, as sprites and textures do in the image
    /// readers; nothing is looked up while reading.
    /// </summary>
    private static TextData ReadText(ref AssetJsonTokenizer r)
    {
        var d = new TextData();
        while (NextProperty(ref r))
        {
            if (GraphicMember(ref r, d))
                continue;
            if (r.ValueTextEquals("font"u8))
                d.font = String(ref r);
            else if (r.ValueTextEquals("text"u8))
                d.text = String(ref r);
            else if (r.ValueTextEquals("fontSize"u8))
                d.fontSize = Int32(ref r);
            else if (r.ValueTextEquals("fontStyle"u8))
                d.fontStyle = (FontStyle)AssetJsonReader.Enum(ref r, s_FontStyles);
            else if (r.ValueTextEquals("lineSpacing"u8))
                d.lineSpacing = Single(ref r);
            else if (r.ValueTextEquals("alignment"u8))
                d.alignment = (TextAnchor)AssetJsonReader.Enum(ref r, s_Anchors);
            else
                throw Decline();
        }
        return d;
    }

    private static EffectData ReadEffect(ref AssetJsonTokenizer r)
    {
        var d = new EffectData();
        // d.type holds some enum value from the start, so afterwards a missing type could not be
        // told from one that was given. This flag records that the property was really met, and an
        // empty effect object is therefore declined.
        bool hasType = false;
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("type"u8))
            {
                d.type = (EffectType)AssetJsonReader.Enum(ref r, s_EffectTypes);
                hasType = true;
            }
            else if (r.ValueTextEquals("effectColor"u8))
                d.effectColor = Colour(ref r);
            else if (r.ValueTextEquals("effectDistance"u8))
                d.effectDistance = Vector2(ref r);
            else if (r.ValueTextEquals("useGraphicAlpha"u8))
                d.useGraphicAlpha = Bool(ref r);
            else
                throw Decline();
        }
        // A required member: its absence is the serializer's error line.
        if (!hasType)
            throw Decline();
        return d;
    }

    /// <summary>
    /// An empty object is valid here and gives a ButtonData with its defaults. That differs from
    /// leaving the button property out, in which case the node's button member is not touched.
    /// </summary>
    private static ButtonData ReadButton(ref AssetJsonTokenizer r)
    {
        var d = new ButtonData();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("interactable"u8))
                d.interactable = Bool(ref r);
            else
                throw Decline();
        }
        return d;
    }

    /// <summary>
    /// Reads the canvas settings; both properties are optional, and any other name declines the
    /// template.
    /// </summary>
    private static CanvasData ReadCanvas(ref AssetJsonTokenizer r)
    {
        var d = new CanvasData();
        while (NextProperty(ref r))
        {
            if (r.ValueTextEquals("sortingOrder"u8))
                d.sortingOrder = Int32(ref r);
            else if (r.ValueTextEquals("referenceResolution"u8))
                d.referenceResolution = Vector2(ref r);
            else
                throw Decline();
        }
        return d;
    }

    /// <summary>
    /// Passes four numbers to Color in the order read, without clamping them or converting their
    /// range.
    /// </summary>
    private static Color Colour(ref AssetJsonTokenizer r)
    {
        var v = Vector4(ref r);
        return new Color(v.X, v.Y, v.Z, v.W);
    }
}
