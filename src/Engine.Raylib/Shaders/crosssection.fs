#version 330
// Cross-section: like "Standard", but fragments on one side of the clipping plane are discarded. The plane is
// n.x = d with clipPlane = (n, d) in world space; "_inverse" 1 keeps the side the normal points to, 0 the other.
// Back faces are drawn (culling is off for this shader) in the section colour, so a cut organ shows its inside.
in vec3 fragWorldPosition;
in vec3 fragNormal;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec4 clipPlane;
uniform float _inverse;
uniform vec4 sectionColor;

out vec4 finalColor;

void main()
{
    float side = dot(clipPlane.xyz, fragWorldPosition) - clipPlane.w;
    if ((_inverse > 0.5 && side < 0.0) || (_inverse <= 0.5 && side > 0.0)) discard;
    if (!gl_FrontFacing)
    {
        finalColor = vec4(sectionColor.rgb, colDiffuse.a);
        return;
    }
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
    float diffuse = length(fragNormal) > 0.0001 ? max(dot(normalize(fragNormal), -normalize(lightDirection)), 0.0) : 1.0;
    finalColor = vec4(albedo.rgb * (0.35 + 0.65 * diffuse), albedo.a);
}
