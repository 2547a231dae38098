#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The surface: a sheen brighter toward the back, a light front rim and the ripple rings of a landing.
uniform float _Scroll;
uniform float _XTile;

#include "liquid-surface.glsl"

void main()
{
    Surface s = surface();
    float k = s.rho / s.rhoEdge;
    float shimmer = 0.45 + 1.4 * max(0.51 - _Offset, 0.0);
    float sheen = (0.10 + 0.16 * smoothstep(-0.3, 1.0, s.yr)) * shimmer;
    float rim = 0.5 * band(k, 0.93, 0.06) * smoothstep(0.2, -0.6, s.yr);
    float ring = 0.0;
    if (_Scroll > 0.0 && _Scroll < 1.0)
    {
        float r = _Scroll * (1.0 + 0.05 * sin(5.0 * s.theta + 6.2831853 * _XTile));
        ring = (1.0 - _Scroll) * 0.6 * (band(k, r, 0.07) + 0.6 * band(k, r - 0.22, 0.06));
    }
    float a = min(sheen + rim + ring, 0.9) * s.coverCircle * s.coverEllipse;
    finalColor = vec4(1.0, 1.0, 1.0, a * fragColor.a);
}
