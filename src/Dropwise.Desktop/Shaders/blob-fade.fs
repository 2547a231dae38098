#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The dissolve shell: a soft ring that grows as "_Scale" falls and fades with "_Opacity".
uniform vec4 _Color;
uniform float _Opacity;
uniform float _Scale;

uniform float _GlobalWoble;
uniform float _LocalWoble;

// The outline: a circle squashed by the global wobble and rippled by the local one (distance in pixels).
float blobDistance(vec2 uv, float radius, out vec2 p)
{
    float g = _GlobalWoble * 150.0;
    float l = _LocalWoble * 40.0;
    p = (uv - vec2(0.5)) * 2.0;
    vec2 squashed = vec2(p.x / (1.0 + g), p.y / (1.0 - g));
    float theta = atan(squashed.y, squashed.x);
    float r = radius * (1.0 + l * sin(6.0 * theta));
    return (length(squashed) - r) * _SizePixels.x * 0.5;
}

float band(float x, float c, float w) { return 1.0 - smoothstep(0.0, w, abs(x - c)); }

void main()
{
    float o = clamp(_Opacity, 0.0, 1.0);
    float grow = 1.0 + (0.94 - _Scale) * 0.5;
    float ring = 0.225 * grow;
    vec2 p;
    float d = blobDistance(fragTexCoord, ring, p) / max(_SizePixels.x * 0.5, 1.0);
    float a = band(d, 0.0, 0.05 + 0.03 * grow) * o * _Color.a;
    finalColor = vec4(_Color.rgb, a * fragColor.a);
}
