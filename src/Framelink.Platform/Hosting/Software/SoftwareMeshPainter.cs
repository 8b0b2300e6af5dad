using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using SkiaSharp;

namespace Framelink.Platform.Hosting.Software;

/// <summary>
/// Draws meshes on the CPU through the camera's view and projection: triangles are projected,
/// those reaching behind the camera are dropped, and all of them, across meshes, are painted far
/// to near (no depth buffer, affine texture mapping). Enough for the flat and textured quads the
/// AR content uses.
/// </summary>
/// <remarks>
/// The vertices of consecutive meshes share arrays kept from frame to frame (up to 65 536
/// vertices each, what 16-bit indices reach), so triangles that follow each other in depth order
/// are drawn in one call while they share a picture, whichever mesh they come from. A triangle
/// whose corners all sample the same opaque texel centre (the shaded faces of the placeable
/// characters' boxes) is drawn in that texel's colour times its tint, without sampling.
/// </remarks>
sealed class SoftwareMeshPainter : IDisposable
{
    const int MaxVertices = 65536;

    /// <summary>The vertices of consecutive meshes in the frame's order, in kept arrays.</summary>
    sealed class Segment
    {
        public SKPoint[] Points = [], Texs = [];
        public SKColor[] Colors = [], Flat = [];
        public float[] Depths = [];
        public bool[] Valid = [], FlatOk = [];
        public int Count;

        public void Fit(int count)
        {
            if (Points.Length != count)
            {
                (Points, Texs, Colors, Flat) = (new SKPoint[count], new SKPoint[count], new SKColor[count], new SKColor[count]);
                (Depths, Valid, FlatOk) = (new float[count], new bool[count], new bool[count]);
            }
            Count = 0;
        }
    }

    readonly record struct Placed(int Segment, int First, SKImage? Image, int[] Indices, bool White);

    readonly List<Segment> segments = new();
    readonly List<Placed> meshes = new();
    readonly List<int> counts = new();
    readonly List<(float Depth, int Mesh, int Triangle)> order = new();
    readonly List<ushort[]> runs = new();
    readonly SKPaint paint = new() { IsAntialias = true, Color = SKColors.White };
    ushort[] run = new ushort[3 * 256];
    int runLength, runIndex;
    bool runWhite = true;

    /// <summary>Draw calls the last frame's meshes took.</summary>
    public int DrawCalls => runIndex;

    public void Paint(SKCanvas canvas, Camera3D camera, List<MeshRenderer> renderers, int width, int height, SkiaImageCache images)
    {
        meshes.Clear();
        order.Clear();
        Lay(renderers);
        var viewProjection = camera.View * camera.Projection((float)width / height);
        for (int m = 0; m < renderers.Count; m++)
        {
            var placed = Project(renderers[m], m, viewProjection, width, height, images);
            var s = segments[placed.Segment];
            var idx = placed.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = placed.First + idx[t], b = placed.First + idx[t + 1], c = placed.First + idx[t + 2];
                if (!s.Valid[a] || !s.Valid[b] || !s.Valid[c]) continue;
                order.Add(((s.Depths[a] + s.Depths[b] + s.Depths[c]) / 3, m, t));
            }
        }
        order.Sort(static (x, y) => y.Depth.CompareTo(x.Depth));

        // A run is drawn when the next triangle needs another segment or another picture (none for flat ones).
        int segment = -1;
        SKImage? image = null;
        runIndex = 0;
        foreach (var (_, mesh, tri) in order)
        {
            var placed = meshes[mesh];
            var s = segments[placed.Segment];
            var idx = placed.Indices;
            int a = placed.First + idx[tri], b = placed.First + idx[tri + 1], c = placed.First + idx[tri + 2];
            bool flat = placed.Image is null || (s.FlatOk[a] && s.Texs[a] == s.Texs[b] && s.Texs[a] == s.Texs[c]);
            var wanted = flat ? null : placed.Image;
            if (placed.Segment != segment || wanted != image)
            {
                Flush(canvas, segment, image);
                (segment, image) = (placed.Segment, wanted);
            }
            if (runLength + 3 > run.Length) Array.Resize(ref run, run.Length * 2);
            run[runLength++] = (ushort)a; run[runLength++] = (ushort)b; run[runLength++] = (ushort)c;
            runWhite &= placed.White;
        }
        Flush(canvas, segment, image);
    }

    /// <summary>Gives each mesh its place in a segment, and sizes the segments' arrays (kept while the meshes keep their sizes).</summary>
    void Lay(List<MeshRenderer> renderers)
    {
        counts.Clear();
        int inSegment = 0;
        foreach (var mr in renderers)
        {
            int n = mr.Mesh!.Positions.Length;
            if (inSegment > 0 && inSegment + n > MaxVertices)
            {
                counts.Add(inSegment);
                inSegment = 0;
            }
            inSegment += n;
        }
        counts.Add(inSegment);
        while (segments.Count < counts.Count) segments.Add(new Segment());
        for (int i = 0; i < counts.Count; i++) segments[i].Fit(counts[i]);
    }

    void Flush(SKCanvas canvas, int segment, SKImage? image)
    {
        if (segment < 0 || runLength == 0) return;
        var s = segments[segment];
        // The index array must be exactly the run's length: one is kept per run of the frame.
        if (runIndex == runs.Count) runs.Add([]);
        var indices = runs[runIndex];
        if (indices.Length != runLength) runs[runIndex] = indices = new ushort[runLength];
        runIndex++;
        Array.Copy(run, indices, runLength);
        runLength = 0;
        // A textured run tinted opaque white is the picture as it is: no colours to modulate by.
        bool plain = image is not null && runWhite;
        runWhite = true;
        using var shader = image?.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
        paint.Shader = shader;
        // Vertex colours modulate the texture; without one they are the colour (the paint is white).
        canvas.DrawVertices(SKVertexMode.Triangles, s.Points, image is null ? null : s.Texs, image is null ? s.Flat : plain ? null : s.Colors, SKBlendMode.Modulate, indices, paint);
        paint.Shader = null;
    }

    Placed Project(MeshRenderer renderer, int index, Matrix4x4 viewProjection, int width, int height, SkiaImageCache images)
    {
        var mesh = renderer.Mesh!;
        var mvp = renderer.Node.WorldMatrix * viewProjection;
        int n = mesh.Positions.Length;
        int si = 0;
        while (segments[si].Count + n > segments[si].Points.Length) si++;
        var s = segments[si];
        int first = s.Count;
        s.Count += n;
        var texture = renderer.TextureOverride ?? mesh.Texture;
        var image = texture is null ? null : images.Get(texture);
        var tint = renderer.Tint;
        var b = mesh.BaseColor;
        var (cr, cg, cb, ca) = new Color(tint.R * b.R, tint.G * b.G, tint.B * b.B, tint.A * b.A).ToBytes();
        var colour = new SKColor(cr, cg, cb, ca);
        var placed = new Placed(si, first, image, mesh.Indices, White: (cr, cg, cb, ca) == (255, 255, 255, 255));
        meshes.Add(placed);
        for (int i = 0; i < n; i++)
        {
            int v = first + i;
            var clip = Vector4.Transform(new Vector4(mesh.Positions[i], 1), mvp);
            s.Valid[v] = clip.W > 1e-5f;
            float w = s.Valid[v] ? clip.W : 1;
            s.Points[v] = new SKPoint((clip.X / w + 1) / 2 * width, (1 - clip.Y / w) / 2 * height);
            s.Depths[v] = clip.Z / w;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            s.Colors[v] = colour;
            s.Texs[v] = image is null ? default : new SKPoint(uv.X * image.Width, uv.Y * image.Height);
            s.FlatOk[v] = image is null || TexelAt(texture!, s.Texs[v], colour, out s.Flat[v]);
            if (image is null) s.Flat[v] = colour;
        }
        return placed;
    }

    /// <summary>
    /// Whether a point of the picture (in its pixels) is an opaque texel's centre, where linear
    /// sampling gives that texel alone; its colour times the tint then.
    /// </summary>
    static bool TexelAt(Texture texture, SKPoint at, SKColor tint, out SKColor colour)
    {
        colour = default;
        float fx = at.X - 0.5f, fy = at.Y - 0.5f;
        int x = (int)MathF.Round(fx), y = (int)MathF.Round(fy);
        if (MathF.Abs(fx - x) > 1e-3f || MathF.Abs(fy - y) > 1e-3f || x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return false;
        int p = (y * texture.Width + x) * Texture.BytesPerPixel;
        var px = texture.Pixels;
        if (px[p + 3] != 255) return false;
        colour = new SKColor(Mul(px[p], tint.Red), Mul(px[p + 1], tint.Green), Mul(px[p + 2], tint.Blue), tint.Alpha);
        return true;
    }

    static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    public void Dispose() => paint.Dispose();
}
