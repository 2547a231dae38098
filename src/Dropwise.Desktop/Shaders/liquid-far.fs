#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The bright line where the surface meets the back of the bowl.

#include "liquid-surface.glsl"

void main()
{
    Surface s = surface();
    float k = s.rho / s.rhoEdge;
    float a = 0.55 * band(k, 0.955, 0.05) * smoothstep(0.0, 0.5, s.yr) * s.coverCircle;
    finalColor = vec4(1.0, 1.0, 1.0, a * fragColor.a);
}
