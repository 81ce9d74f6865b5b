// Sprites come from the sprite atlas (_HUDTex), glyphs from the font's texture (_MainTex).
// An outlined glyph is drawn over a dark halo: the most glyph coverage found on a ring of
// _OutLineWidth texels around the pixel, read only inside the glyph's own box so that its
// neighbours in the font texture cannot bleed in.
in vec4 v_Color;
in vec2 v_UV;
// See hud.vert: an outlined glyph's box, or a marker for the other kinds.
flat in vec4 v_GlyphBox;

uniform sampler2D _MainTex;
uniform sampler2D _HUDTex;
uniform vec4 _MainTex_TexelSize;
uniform float _OutLineWidth;

out vec4 o_Color;

const vec4 SPRITE_BOX = vec4(3e38, 3e38, -3e38, -3e38);
const vec4 GLYPH_BOX = vec4(3e38, -3e38, -3e38, 3e38);

// The ring's directions, 30 degrees apart; constants, so the loop below need not be unrolled to
// have them folded.
const float RING_STEP = 6.28318530718 / 12.0;
const vec2 RING[12] = vec2[12](
    vec2(cos(0.0 * RING_STEP), sin(0.0 * RING_STEP)), vec2(cos(1.0 * RING_STEP), sin(1.0 * RING_STEP)),
    vec2(cos(2.0 * RING_STEP), sin(2.0 * RING_STEP)), vec2(cos(3.0 * RING_STEP), sin(3.0 * RING_STEP)),
    vec2(cos(4.0 * RING_STEP), sin(4.0 * RING_STEP)), vec2(cos(5.0 * RING_STEP), sin(5.0 * RING_STEP)),
    vec2(cos(6.0 * RING_STEP), sin(6.0 * RING_STEP)), vec2(cos(7.0 * RING_STEP), sin(7.0 * RING_STEP)),
    vec2(cos(8.0 * RING_STEP), sin(8.0 * RING_STEP)), vec2(cos(9.0 * RING_STEP), sin(9.0 * RING_STEP)),
    vec2(cos(10.0 * RING_STEP), sin(10.0 * RING_STEP)), vec2(cos(11.0 * RING_STEP), sin(11.0 * RING_STEP)));

bool InBox(vec2 uv)
{
    return !(any(lessThan(uv, v_GlyphBox.xy)) || any(greaterThan(uv, v_GlyphBox.zw)));
}

float Coverage(vec2 uv)
{
    return InBox(uv) ? texture(_MainTex, uv).a : 0.0;
}

void main()
{
    if (v_GlyphBox == SPRITE_BOX)
    {
        o_Color = texture(_HUDTex, v_UV) * v_Color;
        return;
    }
    vec4 texel = texture(_MainTex, v_UV);
    if (v_GlyphBox == GLYPH_BOX)
    {
        o_Color = texel * v_Color;
        return;
    }
    vec4 glyph = vec4(texel.rgb * v_Color.rgb, (InBox(v_UV) ? texel.a : 0.0) * v_Color.a);
#ifdef ENABLE_OUT_LINE
    // The halo is the largest coverage on the ring, and coverage never exceeds 1; where the glyph
    // itself is opaque the halo is hidden under it. Either way the rest of the ring cannot change
    // the pixel. The loop's start depends on the pixel, so it stays a loop, and a software
    // rasteriser shading a block of pixels together leaves it once every pixel of the block is done.
    float halo = 0.0;
    vec2 r = _OutLineWidth * _MainTex_TexelSize.xy;
    for (int i = glyph.a < 1.0 ? 0 : 12; i < 12 && halo < 1.0; i++)
        halo = max(halo, Coverage(v_UV + r * RING[i]));
    float alpha = glyph.a + halo * v_Color.a * (1.0 - glyph.a);
    vec3 rgb = alpha > 0.0 ? glyph.rgb * glyph.a / alpha : vec3(0.0);
    o_Color = vec4(rgb, alpha);
#else
    o_Color = glyph;
#endif
}
