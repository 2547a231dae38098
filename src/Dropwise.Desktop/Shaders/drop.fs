#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// A glossy drop hanging from its top edge: a round belly, a point at the top.
uniform vec4 _BaseColor;

void main()
{
    vec2 size = _SizePixels;
    float r = 0.48 * size.x;
    vec2 centre = vec2(0.5 * size.x, r + 0.02 * size.y);
    vec2 p = fragTexCoord * size - centre;
    float tip = size.y - centre.y;
    float d;
    if (p.y <= 0.0) d = length(p) - r;
    else if (p.y >= tip) d = length(p - vec2(0.0, tip));
    else d = abs(p.x) - r * pow(1.0 - p.y / tip, 1.3) * sqrt(1.0 - 0.15 * p.y / tip);
    float cover = clamp(0.5 - d, 0.0, 1.0);
    float edge = smoothstep(-0.45 * r, 0.0, d);
    float shine = smoothstep(0.42 * r, 0.0, length(p - vec2(-0.34 * r, 0.12 * r)));
    float shade = 0.80 + 0.20 * (1.0 - edge);
    finalColor = vec4(clamp(_BaseColor.rgb * shade + 0.75 * shine, 0.0, 1.0), cover * _BaseColor.a * fragColor.a);
}
