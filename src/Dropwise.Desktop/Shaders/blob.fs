#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// A glassy bead of the mix: its colour over white like the liquid, with a highlight and a soft rim.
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

void main()
{
    float radius = 0.9 * _Scale;
    vec2 p;
    float d = blobDistance(fragTexCoord, radius, p);
    float cover = clamp(0.5 - d, 0.0, 1.0);
    float o = clamp(_Opacity, 0.0, 1.0);
    float rim = smoothstep(0.55, 1.0, length(p) / max(radius, 1e-3));
    float shine = smoothstep(0.32, 0.0, length(p - vec2(-0.32, 0.38) * radius) / max(radius, 1e-3));
    float shade = 1.0 - 0.22 * rim;
    vec3 rgb = (vec3(1.0) + (_Color.rgb - vec3(1.0)) * o) * shade + 0.8 * shine;
    finalColor = vec4(clamp(rgb * vec3(0.97, 0.98, 1.0), 0.0, 1.0), cover * fragColor.a);
}
