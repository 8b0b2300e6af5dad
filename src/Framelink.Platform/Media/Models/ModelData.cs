namespace Framelink.Platform.Media.Models;

/// <summary>A model read from an archive: its meshes with their materials and textures.</summary>
public sealed record ModelData(string Name, IReadOnlyList<ModelMesh> Meshes)
{
    public int TriangleCount => Meshes.Sum(m => m.TriangleCount);
}
