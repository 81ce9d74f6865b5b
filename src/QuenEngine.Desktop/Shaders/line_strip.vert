// Army movement lines on the ground plane. u is the distance along the line in world units;
// the texture flows along it at the vertex's flow speed, and the line's density is how many
// times the texture repeats per world unit (a density of 0 leaves it at once per unit).
layout(location = 0) in vec3 a_Position;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec2 a_TexCoord0; // (distance along the line, 1 on one edge / 0 on the other)
layout(location = 5) in vec2 a_TexCoord1; // (flow speed, density)

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform float _Time;
uniform vec4 _MainTex_ST;

out vec4 v_Color;
out vec2 v_UV;

void main()
{
    float tiling = a_TexCoord1.y > 0.0 ? a_TexCoord1.y : 1.0;
    // Only the fraction of the scroll matters to a repeating texture; keeping it small keeps
    // precision after hours of play.
    float scroll = fract(_Time * a_TexCoord1.x);
    vec2 uv = vec2(a_TexCoord0.x * tiling - scroll, a_TexCoord0.y);
    v_UV = uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color;
    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
}
