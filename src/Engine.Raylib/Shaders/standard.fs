#version 330
// "Standard": main colour times main texture times the light from the vertex stage. Also used for the
// semi-transparent skin (drawn after the opaque pass without depth writes; alpha comes from the colour).
in vec2 fragTexCoord;
in float fragLight;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    finalColor = vec4(albedo.rgb * fragLight, albedo.a);
}
