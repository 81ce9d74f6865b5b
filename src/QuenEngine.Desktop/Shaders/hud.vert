// Head-UI quads. Every vertex carries its plate's anchor in the HUD camera's world and, apart
// from it, the corner's offset in UI pixels; the mesh object's scale is the UI scale that turns
// those pixels into world units, so plates keep their size whatever the map camera does.
layout(location = 0) in vec4 a_Position;  // anchor xyz; w 0 marks a glyph drawn with outline
// outlined glyph: its uv box; plain glyph: -1000; sprite (any id): 0. The mesh tells sprites from
// glyphs by the quad's character, so a sprite never reaches the font texture by its id.
layout(location = 2) in vec4 a_Tangent;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_TexCoord0;
layout(location = 5) in vec2 a_TexCoord1; // corner offset from the anchor, UI pixels

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform float _ObjectScale;
uniform vec4 _MainTex_ST;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _HUDTex_ST;
uniform float _OutLineWidth;

out vec4 v_Color;
out vec2 v_UV;
// An outlined glyph's uv box in the font texture, or one of two inside-out boxes that no glyph
// has, marking a sprite or a plain glyph: the kind rides on the box, so a software rasteriser
// sets up one flat output less per triangle.
flat out vec4 v_GlyphBox;

const vec4 SPRITE_BOX = vec4(3e38, 3e38, -3e38, -3e38);
const vec4 GLYPH_BOX = vec4(3e38, -3e38, -3e38, 3e38);

void main()
{
    vec2 corner = a_TexCoord1;
    vec2 uv = a_TexCoord0;
    bool outlined = a_Position.w < 0.5;
    bool sprite = !outlined && !(a_Tangent.x < -500.0);
#ifdef HUD_ONLY_TEXT
    sprite = false;
#endif
    vec4 box = a_Tangent;
#ifdef ENABLE_OUT_LINE
    if (outlined)
    {
        // The outline lies outside the glyph's own box: grow the quad by the outline width so it
        // has pixels to land on. Assumes one glyph texel per UI pixel and unrotated glyphs, as
        // our font atlas lays them out.
        vec2 away = sign(uv - 0.5 * (box.xy + box.zw));
        corner += away * _OutLineWidth;
        uv += away * _OutLineWidth * _MainTex_TexelSize.xy;
    }
#endif
    if (sprite)
    {
        v_UV = uv * _HUDTex_ST.xy + _HUDTex_ST.zw;
        v_GlyphBox = SPRITE_BOX;
    }
    else
    {
        v_UV = uv * _MainTex_ST.xy + _MainTex_ST.zw;
        v_GlyphBox = outlined ? vec4(box.xy * _MainTex_ST.xy + _MainTex_ST.zw, box.zw * _MainTex_ST.xy + _MainTex_ST.zw) : GLYPH_BOX;
    }
    v_Color = a_Color;
    // The object's origin is the same for every vertex: the matrix's last column, not a product.
    vec3 world = _ObjectToWorld[3].xyz + a_Position.xyz + vec3(corner * _ObjectScale, 0.0);
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
