#version 330
// Lit surfaces: world-space position and normal for the fragment stage. Skinned meshes arrive in bind space and are
// posed here by up to four bone matrices per vertex.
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

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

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
    fragPosition = vec3(matModel * position);
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
