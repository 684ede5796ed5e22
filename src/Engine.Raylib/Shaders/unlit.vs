#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 mvp;
// Main texture scale (xy) and offset (zw).
uniform vec4 mainTexST;

out vec2 fragTexCoord;

void main()
{
    fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
