/*
 * Paints 3D meshes onto a Skia canvas without a depth buffer, as a simple reference to compare a
 * faster painter with. Paint projects each mesh to screen points, collects the drawable triangles
 * of all meshes in one list and sorts it from far to near. It then gathers neighbouring triangles
 * of the same mesh into a run, which Flush draws in one call. The three lists are reused between
 * calls, so an instance serves one Paint at a time.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Hosting.Software;
using SkiaSharp;

namespace Framelink.Platform.Tests.Hosting;

/// <summary>
/// The CPU renderer's mesh painting at its plainest, the yardstick for the kept one: every mesh
/// projected into arrays of its own, triangles painted far to near across meshes, a draw call
/// whenever the next triangle comes from another mesh, every textured triangle sampled.
/// </summary>
sealed class ReferenceMeshPainter
{
    /// <summary>
    /// One mesh after projection. The arrays run parallel by vertex, except Indices, which holds
    /// three entries per triangle.
    /// </summary>
    sealed class Projected
    {
        public SKPoint[] Points = [], Texs = [];
        public SKColor[] Colors = [];
        public float[] Depths = [];
        public bool[] Valid = [];
        public SKImage? Image;
        public int[] Indices = [];
    }

    readonly List<Projected> projected = new();
    /// <summary>
    /// Mesh is a position in the projected list, and Triangle is the offset of the triangle's first
    /// index, not its number: the second triangle has 3.
    /// </summary>
    readonly List<(float Depth, int Mesh, int Triangle)> order = new();
    readonly List<ushort> run = new();

    public void Paint(SKCanvas canvas, Camera3D camera, List<MeshRenderer> renderers, int width, int height, SkiaImageCache images)
    {
        projected.Clear();
        order.Clear();
        var viewProjection = camera.View * camera.Projection((float)width / height);
        foreach (var mr in renderers)
        {
            var p = Project(mr, viewProjection, width, height, images);
            int m = projected.Count;
            projected.Add(p);
            var idx = p.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // A triangle with any vertex at or behind the camera is dropped whole; nothing is
                // clipped.
                if (!p.Valid[a] || !p.Valid[b] || !p.Valid[c]) continue;
                order.Add(((p.Depths[a] + p.Depths[b] + p.Depths[c]) / 3, m, t));
            }
        }
        // Larger depth is farther away and comes first, so nearer triangles cover it. The sort is
        // not stable, so triangles of equal depth have no promised order.
        order.Sort(static (x, y) => y.Depth.CompareTo(x.Depth));

        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        int current = -1;
        foreach (var (_, mesh, tri) in order)
        {
            if (mesh != current)
            {
                // Must run before current changes, since the gathered indices refer to the
                // previous mesh's points. Triangles from meshes A, A, B, A therefore take three
                // draw calls.
                Flush(canvas, paint, current);
                current = mesh;
            }
            var idx = projected[mesh].Indices;
            run.Add((ushort)idx[tri]); run.Add((ushort)idx[tri + 1]); run.Add((ushort)idx[tri + 2]);
        }
        // The last run has no mesh change after it to draw it.
        Flush(canvas, paint, current);
    }

    void Flush(SKCanvas canvas, SKPaint paint, int mesh)
    {
        if (mesh < 0 || run.Count == 0) return;
        var p = projected[mesh];
        using var shader = p.Image?.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        paint.Shader = shader;
        // Vertex colours modulate the texture; without one they are the colour (the paint is white).
        canvas.DrawVertices(SKVertexMode.Triangles, p.Points, p.Image is null ? null : p.Texs, p.Colors, SKBlendMode.Modulate, run.ToArray(), paint);
        // The paint outlives this call but the shader is disposed at its end, so the paint must
        // let go of it.
        paint.Shader = null;
        run.Clear();
    }

    static Projected Project(MeshRenderer renderer, Matrix4x4 viewProjection, int width, int height, SkiaImageCache images)
    {
        var mesh = renderer.Mesh!;
        // Vectors are rows here, so the world transform comes first, then view and projection.
        var mvp = renderer.Node.WorldMatrix * viewProjection;
        int n = mesh.Positions.Length;
        var texture = renderer.TextureOverride ?? mesh.Texture;
        var p = new Projected
        {
            Points = new SKPoint[n], Texs = new SKPoint[n], Colors = new SKColor[n], Depths = new float[n], Valid = new bool[n],
            Image = texture is null ? null : images.Get(texture),
            Indices = mesh.Indices,
        };
        var tint = renderer.Tint;
        var b = mesh.BaseColor;
        var (cr, cg, cb, ca) = new Color(tint.R * b.R, tint.G * b.G, tint.B * b.B, tint.A * b.A).ToBytes();
        for (int i = 0; i < n; i++)
        {
            var clip = Vector4.Transform(new Vector4(mesh.Positions[i], 1), mvp);
            p.Valid[i] = clip.W > 1e-5f;
            // Dividing by 1 avoids a zero or tiny W; the resulting point is never drawn, because
            // its triangles are skipped.
            float w = p.Valid[i] ? clip.W : 1;
            // Maps -1..1 to pixels and flips Y: at width 640, x = 0 gives 320, and y = 1 gives the
            // top row, 0.
            p.Points[i] = new SKPoint((clip.X / w + 1) / 2 * width, (1 - clip.Y / w) / 2 * height);
            p.Depths[i] = clip.Z / w;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            // The image shader is sampled in image pixels, so 0..1 coordinates are scaled by the
            // image size. Vertices without coordinates use the corner (0, 0).
            if (p.Image is not null) p.Texs[i] = new SKPoint(uv.X * p.Image.Width, uv.Y * p.Image.Height);
            p.Colors[i] = new SKColor(cr, cg, cb, ca);
        }
        return p;
    }
}
