// Plain textured, coloured geometry: line markers, terrain and anything else without effects.
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_TexCoord0;

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _MainTex_ST;

out vec4 v_Color;
out vec2 v_UV;

void main()
{
    v_UV = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
