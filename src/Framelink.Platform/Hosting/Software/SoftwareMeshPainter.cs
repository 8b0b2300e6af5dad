using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using SkiaSharp;

namespace Framelink.Platform.Hosting.Software;

/// <summary>
/// Draws meshes on the CPU through the camera's view and projection: triangles are projected,
/// those crossing the near plane are dropped, and the rest are painted far to near (no depth
/// buffer, affine texture mapping). Enough for the flat and textured quads the AR content uses.
/// </summary>
sealed class SoftwareMeshPainter
{
    readonly List<(float Depth, int Index)> order = new();
    SKPoint[] points = [], texs = [];
    SKColor[] colors = [];
    ushort[] indices = [];
    float[] depths = [];
    bool[] valid = [];

    public void Paint(SKCanvas canvas, Camera3D camera, MeshRenderer renderer, int width, int height, SkiaImageCache images)
    {
        var mesh = renderer.Mesh!;
        var mvp = renderer.Node.WorldMatrix * camera.View * camera.Projection((float)width / height);
        int n = mesh.Positions.Length;
        if (points.Length < n) { points = new SKPoint[n]; texs = new SKPoint[n]; colors = new SKColor[n]; depths = new float[n]; valid = new bool[n]; }

        var texture = renderer.TextureOverride ?? mesh.Texture;
        SKImage? image = texture is null ? null : images.Get(texture);
        var (r, g, b, a) = Multiply(renderer.Tint, mesh.BaseColor).ToBytes();
        for (int i = 0; i < n; i++)
        {
            var clip = Vector4.Transform(new Vector4(mesh.Positions[i], 1), mvp);
            valid[i] = clip.W > 1e-5f;
            float w = valid[i] ? clip.W : 1;
            points[i] = new SKPoint((clip.X / w + 1) / 2 * width, (1 - clip.Y / w) / 2 * height);
            depths[i] = clip.Z / w;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            texs[i] = image is null ? default : new SKPoint(uv.X * image.Width, uv.Y * image.Height);
            colors[i] = new SKColor(r, g, b, a);
        }

        order.Clear();
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!valid[idx[t]] || !valid[idx[t + 1]] || !valid[idx[t + 2]]) continue;
            order.Add(((depths[idx[t]] + depths[idx[t + 1]] + depths[idx[t + 2]]) / 3, t));
        }
        if (order.Count == 0) return;
        order.Sort(static (x, y) => y.Depth.CompareTo(x.Depth));
        if (indices.Length != order.Count * 3) indices = new ushort[order.Count * 3];
        for (int k = 0; k < order.Count; k++)
            for (int j = 0; j < 3; j++) indices[k * 3 + j] = (ushort)idx[order[k].Index + j];

        using var paint = new SKPaint { IsAntialias = true };
        using var shader = image?.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        paint.Shader = shader;
        var pts = points.AsSpan(0, n).ToArray();
        canvas.DrawVertices(SKVertexMode.Triangles, pts, image is null ? null : texs.AsSpan(0, n).ToArray(),
            colors.AsSpan(0, n).ToArray(), SKBlendMode.Modulate, indices, paint);
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
