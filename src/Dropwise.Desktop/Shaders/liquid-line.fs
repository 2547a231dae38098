#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// A line along the surface's edge, in the band of "_LineAt" ± "_LineWidth" of the edge and faded in
// from "_LineFrom" to "_LineTo" up the surface: the bright line at the back of the bowl and the darker
// meniscus at the front are this one program with two sets of values, as each program the driver
// links holds memory of its own (0.7-1.3 MB here).
uniform vec4 _LineColor;
uniform float _LineStrength;
uniform float _LineAt;
uniform float _LineWidth;
uniform float _LineFrom;
uniform float _LineTo;

#include "liquid-surface.glsl"

void main()
{
    Surface s = surface();
    float k = s.rho / s.rhoEdge;
    float a = _LineStrength * band(k, _LineAt, _LineWidth) * smoothstep(_LineFrom, _LineTo, s.yr) * s.coverCircle;
    finalColor = vec4(_LineColor.rgb, a * fragColor.a);
}
