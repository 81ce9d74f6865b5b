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
flat out int v_Kind;
flat out vec4 v_GlyphBox;

const int KIND_SPRITE = 0;
const int KIND_GLYPH = 1;
const int KIND_OUTLINED_GLYPH = 2;

void main()
{
    vec2 corner = a_TexCoord1;
    vec2 uv = a_TexCoord0;
    int kind = a_Position.w < 0.5 ? KIND_OUTLINED_GLYPH : (a_Tangent.x < -500.0 ? KIND_GLYPH : KIND_SPRITE);
#ifdef HUD_ONLY_TEXT
    if (kind == KIND_SPRITE)
        kind = KIND_GLYPH;
#endif
    vec4 box = a_Tangent;
#ifdef ENABLE_OUT_LINE
    if (kind == KIND_OUTLINED_GLYPH)
    {
        // The outline lies outside the glyph's own box: grow the quad by the outline width so it
        // has pixels to land on. Assumes one glyph texel per UI pixel and unrotated glyphs, as
        // our font atlas lays them out.
        vec2 away = sign(uv - 0.5 * (box.xy + box.zw));
        corner += away * _OutLineWidth;
        uv += away * _OutLineWidth * _MainTex_TexelSize.xy;
    }
#endif
    if (kind == KIND_SPRITE)
    {
        v_UV = uv * _HUDTex_ST.xy + _HUDTex_ST.zw;
    }
    else
    {
        v_UV = uv * _MainTex_ST.xy + _MainTex_ST.zw;
        box = vec4(box.xy * _MainTex_ST.xy + _MainTex_ST.zw, box.zw * _MainTex_ST.xy + _MainTex_ST.zw);
    }
    v_Kind = kind;
    v_GlyphBox = box;
    v_Color = a_Color;
    vec3 origin = (_ObjectToWorld * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    vec3 world = origin + a_Position.xyz + vec3(corner * _ObjectScale, 0.0);
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
