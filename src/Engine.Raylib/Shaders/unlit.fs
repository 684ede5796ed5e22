#version 330
// "Unlit/Texture" and "Unlit/Color": main texture times main colour, no lighting.
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * colDiffuse;
}
