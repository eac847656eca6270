#version 330
// The colour-mix effect: the camera's image moved towards the effect's mixing colour "_Color"
// by "_Mix" (0 leaves the image, 1 is the mixing colour alone).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Mix;
out vec4 finalColor;

void main()
{
    vec4 source = texture(texture0, fragTexCoord);
    finalColor = vec4(mix(source.rgb, _Color.rgb, _Mix), 1.0);
}
