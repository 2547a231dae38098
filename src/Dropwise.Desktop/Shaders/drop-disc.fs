#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The paint in the dropper's nozzle: a tube narrowing toward the tip, in "_BaseColor".
uniform vec4 _BaseColor;

void main()
{
    vec2 uv = fragTexCoord;
    float hw = mix(0.19, 0.5, uv.y);
    float d = (abs(uv.x - 0.5) - hw) * _SizePixels.x;
    float cover = clamp(0.5 - d, 0.0, 1.0);
    float across = (uv.x - 0.5) / max(hw, 1e-3);
    float shade = 0.80 + 0.20 * (1.0 - across * across);
    finalColor = vec4(_BaseColor.rgb * shade, cover * _BaseColor.a * fragColor.a);
}
