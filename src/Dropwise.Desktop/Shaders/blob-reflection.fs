#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The blob mirrored on the surface: faint, fading downward.
uniform vec4 _Color;
uniform float _Opacity;

void main()
{
    vec2 p = (fragTexCoord - vec2(0.5)) * 2.0;
    float d = (length(p) - 0.9) * _SizePixels.x * 0.5;
    float cover = clamp(0.5 - d, 0.0, 1.0);
    float o = clamp(_Opacity, 0.0, 1.0);
    float fade = 0.35 * smoothstep(-0.9, 0.9, p.y);
    finalColor = vec4(vec3(1.0) + (_Color.rgb - vec3(1.0)) * o * 0.8, cover * fade * fragColor.a);
}
