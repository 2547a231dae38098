#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D dwTexture;

out vec4 finalColor;

#include "shape.glsl"

// A trimmed picture's texture holds a box of it: a negative dwFill.y (no fill) brings the box's
// scale (-dwFill.y, dwFill.z) and offset (dwFill.w, dwExtra.x) in the whole picture's uv.
vec2 dw_heldUv(vec2 uv)
{
    return dwFill.y < 0.0 ? uv * vec2(-dwFill.y, dwFill.z) - vec2(dwFill.w, dwExtra.x) : uv;
}

void main()
{
    vec4 colour = fragColor;
    // Modes 1 and 3 are textured: sprites and particle sprites (glyphs have a program of their own).
    int mode = int(dwExtra.y + 0.5);
    if (mode == 1 || mode == 3) colour *= texture(dwTexture, dw_heldUv(fragTexCoord));
    finalColor = dw_finish(colour);
}
