#version 330
// "Standard": main colour times main texture, lit by one directional light plus ambient. Also used for the
// semi-transparent skin (drawn after the opaque pass without depth writes; alpha comes from the colour).
in vec3 fragWorldPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    float diffuse = 1.0;
    if (length(fragNormal) > 0.0001)
    {
        vec3 normal = normalize(fragNormal);
        if (!gl_FrontFacing) normal = -normal;
        diffuse = max(dot(normal, -normalize(lightDirection)), 0.0);
    }
    finalColor = vec4(albedo.rgb * (0.35 + 0.65 * diffuse), albedo.a);
}
