#version 330

// The plain material: vertex colour times "_Tex" (white when the material has no image).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _Tex;

out vec4 finalColor;

void main()
{
    finalColor = fragColor * texture(_Tex, fragTexCoord);
}
