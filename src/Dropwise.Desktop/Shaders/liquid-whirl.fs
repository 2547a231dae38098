#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The whirlpool: spiral arms turning into a darker funnel.

#include "liquid-surface.glsl"

void main()
{
    Surface s = surface();
    float k = min(s.rho / s.rhoEdge, 1.0);
    float phi = s.theta + 5.0 * (1.0 - k) + 1.6 * _Speed;
    float arms = pow(0.5 + 0.5 * sin(3.0 * phi), 3.0);
    float dark = 0.6 * (1.0 - smoothstep(0.0, 0.45, k));
    float light = 0.10 + 0.35 * arms * k;
    float a = max(light, dark * 0.45) * s.coverCircle * s.coverEllipse;
    float t = dark / max(dark + light, 1e-4);
    finalColor = vec4(mix(1.0, 0.12, t), mix(1.0, 0.16, t), mix(1.0, 0.22, t), a * fragColor.a);
}
