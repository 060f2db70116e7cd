#version 330
// Frosted glass over what lies behind an overlay, in three passes over a quarter-size copy of the frame:
// two Gaussian passes (direction set: one texel along the blur axis) whose width grows with _BlurSize, then the
// composite (direction zero), which lifts saturation by _Vibrancy and fades towards a light grey by _Hui.
// _BlurSize 0 is never drawn: the view stays clear.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 direction;
uniform float _BlurSize;
uniform float _Vibrancy;
uniform float _Hui;

out vec4 finalColor;

const int RADIUS = 12;

void main()
{
    float size = max(_BlurSize, 0.0);
    if (direction != vec2(0.0)) {
        // Taps fall between texels along one axis: two whole-texel reads and a blend give what a filtered read
        // gives, for a fraction of its cost on a software rasteriser.
        float sigma = max(size * 0.6, 0.5);
        float spacing = max(sigma / 4.0, 1.0);
        ivec2 last = textureSize(texture0, 0) - 1;
        ivec2 axis = direction.x != 0.0 ? ivec2(1, 0) : ivec2(0, 1);
        ivec2 p = ivec2(fragTexCoord * vec2(last + 1));
        vec3 sum = vec3(0.0);
        float weights = 0.0;
        for (int i = -RADIUS; i <= RADIUS; i++) {
            float x = float(i) * spacing;
            float w = exp(-x * x / (2.0 * sigma * sigma));
            float whole = floor(x), part = x - whole;
            vec3 a = texelFetch(texture0, clamp(p + axis * int(whole), ivec2(0), last), 0).rgb;
            if (part > 0.0) a = mix(a, texelFetch(texture0, clamp(p + axis * (int(whole) + 1), ivec2(0), last), 0).rgb, part);
            sum += a * w;
            weights += w;
        }
        finalColor = vec4(sum / weights, 1.0);
        return;
    }
    vec3 colour = texture(texture0, fragTexCoord).rgb;
    float k = clamp(size / 4.0, 0.0, 1.0);
    float luma = dot(colour, vec3(0.299, 0.587, 0.114));
    colour = mix(vec3(luma), colour, 1.0 + _Vibrancy * k);
    colour = mix(colour, vec3(0.93, 0.94, 0.97), clamp(_Hui * k, 0.0, 1.0));
    vec4 tint = colDiffuse * fragColor;
    finalColor = vec4(colour * tint.rgb, tint.a);
}
