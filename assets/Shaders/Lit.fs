#version 330
// One directional light with wrapped diffuse (soft falloff on skin), a sky/ground ambient, a faint highlight and a rim.
// No discard anywhere: it would switch off the early depth test, which software rasterizers depend on.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPosition;
uniform float unlit;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (unlit > 0.5) { finalColor = base; return; }

    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 l = normalize(-lightDirection);
    vec3 v = normalize(viewPosition - fragPosition);

    float wrapped = clamp((dot(n, l) + 0.35) / 1.35, 0.0, 1.0);
    vec3 sky = ambientColor * 1.15;
    vec3 ground = ambientColor * 0.7;
    vec3 ambient = mix(ground, sky, n.y * 0.5 + 0.5);
    // Whole powers by multiplication: pow costs a logarithm and an exponential per pixel on a software rasteriser.
    float h = max(dot(n, normalize(l + v)), 0.0);
    float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h32 = (h8 * h8) * (h8 * h8);
    float highlight = h32 * h8 * 0.12;
    float r = 1.0 - max(dot(n, v), 0.0);
    float rim = r * r * r * 0.08;

    vec3 colour = base.rgb * (ambient + lightColor * wrapped) + lightColor * (highlight + rim);
    // A soft shoulder above 0.8 keeps shading on light clothes instead of clipping them to white: 0.2 (1 - e^-t) for
    // t = over / 0.2, with e^t by its first five terms (within 0.6/255), cheaper than exp on a software rasteriser.
    vec3 t = max(colour - 0.8, 0.0) * 5.0;
    vec3 grow = 1.0 + t * (1.0 + t * (0.5 + t * (1.0 / 6.0 + t * (1.0 / 24.0))));
    colour = min(colour, 0.8) + 0.2 - 0.2 / grow;
    finalColor = vec4(colour, base.a);
}
