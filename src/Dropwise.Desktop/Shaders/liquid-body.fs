#version 330
// Texture coordinates run over the drawn rectangle (or mesh) with v up; colours are straight alpha.
// Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs and must draw the same.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform float _Time;
uniform vec2 _SizePixels;
// The liquid well below its surface, where "liquid" is its plain colour cut by the bowl alone: the
// same maths without the surface's, which a software rasteriser would run for every pixel of the body.
uniform vec4 _Color;
uniform float _Opacity;

void main()
{
    vec2 q = (fragTexCoord - vec2(0.5)) * 2.0;
    float ppu = _SizePixels.x * 0.5;
    float coverCircle = clamp(0.5 - (length(q) - 1.0) * ppu, 0.0, 1.0);
    float o = clamp(_Opacity, 0.0, 1.0);
    finalColor = vec4(vec3(1.0) + (_Color.rgb - vec3(1.0)) * o, coverCircle * fragColor.a);
}
