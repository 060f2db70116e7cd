#version 330
// Lit surfaces: world-space position and normal for the fragment stage, or with VERTEX_LIGHTING the light itself, for
// the front and the back face. Skinned meshes arrive in bind space and are posed here by up to four bone matrices per
// vertex. The lighting function is put in after the first line.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform float skinned;
uniform mat4 boneMatrices[128];

out vec2 fragTexCoord;
out vec4 fragColor;
#ifdef VERTEX_LIGHTING
out vec3 fragDiffuse, fragGloss, fragBackDiffuse, fragBackGloss;
#else
out vec3 fragPosition;
out vec3 fragNormal;
#endif

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    if (skinned > 0.5)
    {
        mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                  + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                  + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                  + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
        position = skin * position;
        normal = mat3(skin) * normal;
    }
    vec3 world = vec3(matModel * position);
    vec3 n = normalize(vec3(matNormal * vec4(normal, 0.0)));
#ifdef VERTEX_LIGHTING
    light(n, world, fragDiffuse, fragGloss);
    light(-n, world, fragBackDiffuse, fragBackGloss);
#else
    fragPosition = world;
    fragNormal = n;
#endif
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
