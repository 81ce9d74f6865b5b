// Sprites come from the sprite atlas (_HUDTex), glyphs from the font's texture (_MainTex).
// An outlined glyph is drawn over a dark halo: the most glyph coverage found on a ring of
// _OutLineWidth texels around the pixel, read only inside the glyph's own box so that its
// neighbours in the font texture cannot bleed in.
in vec4 v_Color;
in vec2 v_UV;
flat in int v_Kind;
flat in vec4 v_GlyphBox;

uniform sampler2D _MainTex;
uniform sampler2D _HUDTex;
uniform vec4 _MainTex_TexelSize;
uniform float _OutLineWidth;

out vec4 o_Color;

const int KIND_SPRITE = 0;
const int KIND_GLYPH = 1;

float Coverage(vec2 uv)
{
    if (any(lessThan(uv, v_GlyphBox.xy)) || any(greaterThan(uv, v_GlyphBox.zw)))
        return 0.0;
    return texture(_MainTex, uv).a;
}

void main()
{
    if (v_Kind == KIND_SPRITE)
    {
        o_Color = texture(_HUDTex, v_UV) * v_Color;
        return;
    }
    if (v_Kind == KIND_GLYPH)
    {
        o_Color = texture(_MainTex, v_UV) * v_Color;
        return;
    }
    vec4 texel = texture(_MainTex, v_UV);
    vec4 glyph = vec4(texel.rgb * v_Color.rgb, Coverage(v_UV) * v_Color.a);
#ifdef ENABLE_OUT_LINE
    float halo = 0.0;
    vec2 r = _OutLineWidth * _MainTex_TexelSize.xy;
    for (int i = 0; i < 12; i++)
    {
        float a = float(i) * (6.28318530718 / 12.0);
        halo = max(halo, Coverage(v_UV + r * vec2(cos(a), sin(a))));
    }
    float alpha = glyph.a + halo * v_Color.a * (1.0 - glyph.a);
    vec3 rgb = alpha > 0.0 ? glyph.rgb * glyph.a / alpha : vec3(0.0);
    o_Color = vec4(rgb, alpha);
#else
    o_Color = glyph;
#endif
}
