#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// One frame of an ink bloom: the frame's alpha is the ink's density, its red the core (1) to edge (0).
uniform sampler2D _Tex;
uniform vec4 _Color;
uniform vec4 _EmissionColor;
uniform vec4 _BaseColor;
uniform float _Opacity;
uniform float _RandomSeed;
uniform float _RandomScale;

void main()
{
    vec2 uv = fragTexCoord;
    vec2 warp = vec2(sin(uv.y * _RandomScale * 6.2831853 + _RandomSeed * 3.0),
                     cos(uv.x * _RandomScale * 6.2831853 + _RandomSeed * 5.0)) * 0.015;
    vec4 t = texture(_Tex, clamp(uv + warp, 0.0, 1.0));
    float k = t.r * 0.6;
    float g = 0.15 * t.r;
    vec3 rgb = mix(mix(_Color.rgb, _BaseColor.rgb, k), _EmissionColor.rgb, g);
    finalColor = vec4(rgb, t.a * clamp(_Opacity, 0.0, 1.0) * fragColor.a);
}
