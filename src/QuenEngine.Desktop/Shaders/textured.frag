in vec4 v_Color;
in vec2 v_UV;

uniform sampler2D _MainTex;

out vec4 o_Color;

void main()
{
#ifdef MISSING_SHADER
    // A material whose shader has no program here: loud magenta rather than nothing.
    o_Color = vec4(1.0, 0.0, 1.0, 1.0);
#else
    o_Color = texture(_MainTex, v_UV) * v_Color;
#endif
}
