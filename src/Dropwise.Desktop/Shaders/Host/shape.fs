#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D dwTexture;

out vec4 finalColor;

#include "shape.glsl"

void main()
{
    vec4 colour = fragColor;
    // Modes 1 and 3 are textured: sprites and particle sprites (glyphs have a program of their own).
    int mode = int(dwExtra.y + 0.5);
    if (mode == 1 || mode == 3) colour *= texture(dwTexture, fragTexCoord);
    finalColor = dw_finish(colour);
}
