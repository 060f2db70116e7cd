#version 330
// The surface colour under the light of Lighting.glsl (put in after the first line), with a soft shoulder on top.
// No discard anywhere: it would switch off the early depth test, which software rasterizers depend on.
in vec2 fragTexCoord;
in vec4 fragColor;
#ifdef VERTEX_LIGHTING
in vec3 fragDiffuse, fragGloss, fragBackDiffuse, fragBackGloss;
#else
in vec3 fragPosition;
in vec3 fragNormal;
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float unlit;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (unlit > 0.5) { finalColor = base; return; }

#ifdef VERTEX_LIGHTING
    vec3 diffuse = gl_FrontFacing ? fragDiffuse : fragBackDiffuse;
    vec3 gloss = gl_FrontFacing ? fragGloss : fragBackGloss;
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 diffuse, gloss;
    light(n, fragPosition, diffuse, gloss);
#endif
    vec3 colour = base.rgb * diffuse + gloss;
    // A soft shoulder above 0.8 keeps shading on light clothes instead of clipping them to white: 0.2 (1 - e^-t) for
    // t = over / 0.2, with e^t by its first five terms (within 0.6/255), cheaper than exp on a software rasteriser.
    // Below 0.8 it leaves the colour as it is; a software rasteriser skips the branch for blocks of such pixels.
    if (any(greaterThan(colour, vec3(0.8))))
    {
        vec3 t = max(colour - 0.8, 0.0) * 5.0;
        vec3 grow = 1.0 + t * (1.0 + t * (0.5 + t * (1.0 / 6.0 + t * (1.0 / 24.0))));
        colour = min(colour, 0.8) + 0.2 - 0.2 / grow;
    }
    finalColor = vec4(colour, base.a);
}
