#version 330
// Vertex stage of "Standard": one directional light plus ambient, evaluated per vertex (the software renderer
// pays per fragment, and organs are smooth enough for Gouraud shading).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matNormal;
// Main texture scale (xy) and offset (zw).
uniform vec4 mainTexST;
uniform vec3 lightDirection;

out vec2 fragTexCoord;
out float fragLight;

void main()
{
    vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
    float diffuse = length(normal) > 0.0001 ? max(dot(normalize(normal), -normalize(lightDirection)), 0.0) : 1.0;
    fragLight = 0.35 + 0.65 * diffuse;
    fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
