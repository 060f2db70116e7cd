#version 330
// Frosted glass: blurs what lies behind the overlay (texture0 holds a copy of it) over a radius that grows with
// _BlurSize, then lifts saturation by _Vibrancy and fades towards a light grey by _Hui. _BlurSize 0 shows the view
// unchanged.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 texelSize;
uniform float _BlurSize;
uniform float _Vibrancy;
uniform float _Hui;

out vec4 finalColor;

const int TAPS = 24;
const float GOLDEN_ANGLE = 2.39996323;

void main()
{
    float size = max(_BlurSize, 0.0);
    vec3 colour;
    if (size < 0.01) {
        colour = texture(texture0, fragTexCoord).rgb;
    } else {
        vec3 sum = vec3(0.0);
        float weights = 0.0;
        float radius = size * 2.2;
        for (int i = 0; i < TAPS; i++) {
            float r = sqrt((float(i) + 0.5) / float(TAPS));
            float a = float(i) * GOLDEN_ANGLE;
            vec2 offset = vec2(cos(a), sin(a)) * r * radius * texelSize;
            float w = 1.0 - 0.5 * r;
            sum += texture(texture0, fragTexCoord + offset).rgb * w;
            weights += w;
        }
        colour = sum / weights;
    }
    float k = clamp(size / 4.0, 0.0, 1.0);
    float luma = dot(colour, vec3(0.299, 0.587, 0.114));
    colour = mix(vec3(luma), colour, 1.0 + _Vibrancy * k);
    colour = mix(colour, vec3(0.93, 0.94, 0.97), clamp(_Hui * k, 0.0, 1.0));
    vec4 tint = colDiffuse * fragColor;
    finalColor = vec4(colour * tint.rgb, tint.a);
}
