#version 330
// Shows the finished frame with a light edge smoothing (the frame is drawn without multisampling): where the
// brightness changes sharply, blend along the edge with samples taken across it. The test that finds edges reads
// whole texels without filtering, which a software rasteriser does several times faster; only edge pixels pay for
// the filtered samples.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texelSize;

out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = clamp(ivec2(fragTexCoord / texelSize), ivec2(0), last);
    ivec2 lo2 = max(p - 1, ivec2(0)), hi2 = min(p + 1, last);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 nw = texelFetch(texture0, ivec2(lo2.x, lo2.y), 0).rgb;
    vec3 ne = texelFetch(texture0, ivec2(hi2.x, lo2.y), 0).rgb;
    vec3 sw = texelFetch(texture0, ivec2(lo2.x, hi2.y), 0).rgb;
    vec3 se = texelFetch(texture0, ivec2(hi2.x, hi2.y), 0).rgb;
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (hi - lo < max(0.05, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }

    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texelSize;

    vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb +
                    texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb +
                               texture(texture0, fragTexCoord + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}
