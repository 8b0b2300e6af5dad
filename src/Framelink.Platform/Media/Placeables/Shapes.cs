using System.Numerics;
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media.Placeables;

/// <summary>Simple meshes built by code for the placeable characters and the prepared scene.</summary>
public static class Shapes
{
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V, float Shade)[] Faces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, 0.8f),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.72f),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, 1f),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0.5f),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.9f),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, 0.62f),
    ];

    /// <summary>
    /// One grey texel per face, brightest on top: the renderers draw meshes unlit, so boxes carry
    /// their light in this texture and their colour in the base colour. Shared by every box.
    /// </summary>
    private static readonly Texture FaceShades = MakeFaceShades();

    private static Texture MakeFaceShades()
    {
        var t = new Texture(Faces.Length, 1, "face shades");
        for (int i = 0; i < Faces.Length; i++)
            t.SetPixel(i, 0, new Color(Faces[i].Shade, Faces[i].Shade, Faces[i].Shade));
        t.Apply();
        return t;
    }

    /// <summary>A box of <paramref name="size"/> centred at the origin, one quad per face, each face shaded as if lit from above.</summary>
    public static Mesh Box(Vector3 size, Color color, string name = "box")
    {
        var half = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (int face = 0; face < Faces.Length; face++)
        {
            var (n, u, v, _) = Faces[face];
            int start = positions.Count;
            // Every corner samples the middle of the face's texel.
            var shadeUv = new Vector2((face + 0.5f) / Faces.Length, 0.5f);
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + u * su + v * sv) * half);
                normals.Add(n);
                uvs.Add(shadeUv);
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh
        {
            Name = name,
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Indices = indices.ToArray(),
            BaseColor = color,
            Texture = FaceShades,
        };
        mesh.Apply();
        return mesh;
    }
}
