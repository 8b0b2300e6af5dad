using System.Numerics;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// One triangle mesh of a loaded model, on the CPU. <see cref="Uvs"/> and <see cref="Normals"/>
/// are empty or one per position; texture coordinates have their origin at the top left, as
/// texture rows run top first. <see cref="Transform"/> places the mesh in the model's space.
/// </summary>
public sealed record ModelMesh(
    string Name,
    Vector3[] Positions,
    Vector3[] Normals,
    Vector2[] Uvs,
    int[] Indices,
    ModelMaterial Material,
    Matrix4x4 Transform)
{
    public int TriangleCount => Indices.Length / 3;
}
