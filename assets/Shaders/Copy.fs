#version 330
// Shows the finished frame as it is, texel for texel: whole texels without filtering are what a software rasteriser
// reads fastest.
in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    finalColor = vec4(texelFetch(texture0, clamp(ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), ivec2(0), last), 0).rgb, 1.0);
}
