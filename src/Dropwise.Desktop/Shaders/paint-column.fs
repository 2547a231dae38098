#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The paint column in the dropper's tube, filled to "_Height" (of 4) with a curved top.
uniform vec4 _Color;
uniform float _Height;

float band(float x, float c, float w) { return 1.0 - smoothstep(0.0, w, abs(x - c)); }

void main()
{
    vec2 uv = fragTexCoord;
    float across = uv.x * 2.0 - 1.0;
    float fill = clamp(_Height / 4.0, 0.0, 1.0) - 0.04 * (1.0 - across * across);
    float cover = clamp(0.5 - (uv.y - fill) * _SizePixels.y, 0.0, 1.0);
    float shade = 0.78 + 0.22 * (1.0 - across * across);
    float rim = 0.22 * band(uv.y, fill - 0.02, 0.02);
    finalColor = vec4(clamp(_Color.rgb * shade + rim, 0.0, 1.0), cover * _Color.a * fragColor.a);
}
