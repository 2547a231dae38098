#version 330

// What the shape program writes for a textured plain quad at full alpha, without its shape maths
// (a software rasteriser runs every branch of that for every pixel). The atlas holds coverage
// alone, in its one channel.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D dwTexture;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor.rgb, fragColor.a * texture(dwTexture, fragTexCoord).r);
}
