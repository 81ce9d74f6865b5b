in vec4 v_Color;
in vec2 v_UV;

uniform sampler2D _MainTex;

out vec4 o_Color;

void main()
{
    o_Color = texture(_MainTex, v_UV) * v_Color;
}
