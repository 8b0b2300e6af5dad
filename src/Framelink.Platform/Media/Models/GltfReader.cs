using System.Numerics;

using Texture = Framelink.Platform.Graphics.Texture;
using Color = Framelink.Platform.Graphics.Color;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// Reads a glTF (.gltf with its buffers and images) or binary glTF (.glb) model through SharpGLTF
/// into CPU meshes: every triangle primitive of every node of the default scene, with the node's
/// world transform, its base colour and base colour texture.
/// </summary>
internal static class GltfReader
{
    /// <param name="files">The archive's files, named relative to the model file's folder.</param>
    public static ModelData Read(string fileName, IReadOnlyDictionary<string, ArraySegment<byte>> files)
    {
        // Addresses inside the file may be percent-escaped ("my%20skin.png"); archive names are not.
        var context = ReadContext.Create(name =>
                files.TryGetValue(name, out var bytes) || files.TryGetValue(Uri.UnescapeDataString(name), out bytes)
                    ? bytes
                    : throw new FileNotFoundException($"The model refers to '{name}', which the archive does not hold."))
            .WithSettingsFrom(new ReadSettings { Validation = ValidationMode.TryFix });
        var root = context.ReadSchema2(fileName);

        var textures = new Dictionary<int, Texture?>();
        var meshes = new List<ModelMesh>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var nodes = scene is null ? root.LogicalNodes : Node.Flatten(scene);
        foreach (var node in nodes)
        {
            if (node.Mesh is null)
                continue;
            foreach (var primitive in node.Mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                    continue;
                var position = primitive.GetVertexAccessor("POSITION");
                if (position is null)
                    continue;
                var positions = position.AsVector3Array().ToArray();
                var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().ToArray() ?? [];
                var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray() ?? [];
                var indices = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
                meshes.Add(new ModelMesh(
                    node.Name ?? node.Mesh.Name ?? $"mesh {meshes.Count}",
                    positions, normals, uvs, indices,
                    MaterialOf(primitive.Material, textures),
                    node.WorldMatrix));
            }
        }
        return new ModelData(fileName, meshes);
    }

    private static ModelMaterial MaterialOf(Material? material, Dictionary<int, Texture?> textures)
    {
        if (material is null)
            return ModelMaterial.Default;
        var channel = material.FindChannel("BaseColor") ?? material.FindChannel("Diffuse");
        if (channel is null)
            return new ModelMaterial(material.Name ?? "", Color.White);
        var c = channel.Value.Color;
        Texture? texture = null;
        if (channel.Value.Texture?.PrimaryImage is { } image)
        {
            if (!textures.TryGetValue(image.LogicalIndex, out texture))
            {
                texture = ImageCodec.Decode(image.Content.Content.ToArray(), name: image.Name ?? "");
                textures[image.LogicalIndex] = texture;
            }
        }
        return new ModelMaterial(material.Name ?? "", new Color(c.X, c.Y, c.Z, c.W), texture);
    }
}
