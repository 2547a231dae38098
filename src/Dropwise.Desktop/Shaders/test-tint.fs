#version 330

// Development scene only: mixes "_Color" into the vertex colour by "_Amount" and sets the alpha to
// "_Opacity", so a window test sees a material's properties reach its shader.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform float _Amount;
uniform float _Opacity;
uniform vec2 _SizePixels;

out vec4 finalColor;

void main()
{
    vec3 rgb = mix(fragColor.rgb, _Color.rgb, _Amount);
    // A darker band over the first 20 pixels from the left shows that _SizePixels arrives.
    float band = fragTexCoord.x * _SizePixels.x < 20.0 ? 0.5 : 1.0;
    finalColor = vec4(rgb * band, _Opacity);
}
