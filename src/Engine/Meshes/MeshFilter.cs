namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws with the object's transform.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
}
