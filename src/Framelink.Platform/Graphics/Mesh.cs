using System.Numerics;

namespace Framelink.Platform.Graphics;

/// <summary>
/// Triangles on the CPU side: positions, normals, texture coordinates and indices (three per
/// triangle, counter-clockwise front faces), drawn with an optional texture and a base colour.
/// The window host uploads it when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    public int[] Indices { get; set; } = [];
    public Texture? Texture { get; set; }
    public Color BaseColor { get; set; } = Color.White;
    public int Version { get; private set; }

    public void Apply() => Version++;

    /// <summary>A unit quad in the XY plane facing +Z, centred at the origin, UV (0,0) at the top left.</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            Name = "quad",
            Positions = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }
}
