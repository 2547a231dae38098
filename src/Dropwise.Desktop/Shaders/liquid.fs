#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The liquid: "_Color" at coverage "_Opacity" over white (0 clear). The surface only shapes the
// edge above the level; everything below it is the plain blend, exactly as the time trial reads it.
uniform vec4 _Color;
uniform float _Opacity;

#include "liquid-surface.glsl"

void main()
{
    Surface s = surface();
    float o = clamp(_Opacity, 0.0, 1.0);
    float a = s.coverCircle * max(s.coverBelow, s.coverEllipse) * fragColor.a;
    finalColor = vec4(vec3(1.0) + (_Color.rgb - vec3(1.0)) * o, a);
}
