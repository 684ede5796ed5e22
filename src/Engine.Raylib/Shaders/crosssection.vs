#version 330
// Vertex stage of the cross-section program: world position for plane clipping and the normal for lighting.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
// Main texture scale (xy) and offset (zw).
uniform vec4 mainTexST;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragWorldPosition;
out vec3 fragNormal;
out vec2 fragTexCoord;

void main()
{
    fragWorldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
