// One directional light with wrapped diffuse (soft falloff on skin), a sky/ground ambient, a faint highlight and a rim:
// what the surface colour is multiplied by, and what is added to it. Shared by both stages of the lit shader, which
// light per pixel, or per vertex where a mesh's triangles are only a few pixels large (VERTEX_LIGHTING).
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;

void light(vec3 n, vec3 position, out vec3 diffuse, out vec3 gloss)
{
    vec3 l = -lightDirection;
    vec3 v = normalize(viewPosition - position);
    float wrapped = clamp((dot(n, l) + 0.35) / 1.35, 0.0, 1.0);
    vec3 ambient = mix(ambientColor * 0.7, ambientColor * 1.15, n.y * 0.5 + 0.5);
    // Whole powers by multiplication: pow costs a logarithm and an exponential per pixel on a software rasteriser.
    float h = max(dot(n, normalize(l + v)), 0.0);
    float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h32 = (h8 * h8) * (h8 * h8);
    float r = 1.0 - max(dot(n, v), 0.0);
    diffuse = ambient + lightColor * wrapped;
    gloss = lightColor * (h32 * h8 * 0.12 + r * r * r * 0.08);
}
