#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// Liquid thrown up: "_Color", lit toward the top; the back of a crown (u below 0.5) in shade.
uniform vec4 _Color;

void main()
{
    float v = clamp(fragTexCoord.y, 0.0, 1.0);
    float shade = fragTexCoord.x < 0.5 ? 0.84 : 1.0;
    float light = 0.28 * smoothstep(0.55, 1.0, v);
    finalColor = vec4(clamp(_Color.rgb * shade * (0.92 + 0.08 * v) + light, 0.0, 1.0), fragColor.a);
}
