/*
 * Builds small textured 3D models in memory, both as a zip to download and as a flat picture. Zip
 * packs the mesh text from Obj with a fixed material and the encoded texture, and the three
 * entries refer to each other by name. Preview does not read that mesh: it draws the visible faces
 * with its own proportions, through DrawQuad and Face. A change to a shape therefore has to be
 * made in both Obj and Preview.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Framelink.Server.Demo;

/// <summary>
/// DemoSeeder casts 0 to 2 to this type, stores the names in the database and cuts a four-letter
/// label from them, so order and names both matter.
/// </summary>
internal enum ModelShape { Cube, Pyramid, Tower }

/// <summary>
/// Zipped textured 3D models written by code: an OBJ mesh with texture coordinates, its MTL material
/// and a PNG texture; and a preview picture of the model for the model list.
/// </summary>
internal static class ModelArchive
{
    public static byte[] Zip(ModelShape shape, SKBitmap texture)
    {
        using var output = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must end before the
        // bytes are taken; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "model.obj", Encoding.UTF8.GetBytes(Obj(shape)));
            // The names must agree across entries: the mesh asks for model.mtl and the material
            // skin, and the material asks for texture.png.
            Add(zip, "model.mtl", Encoding.UTF8.GetBytes("newmtl skin\nKa 1 1 1\nKd 1 1 1\nKs 0 0 0\nd 1\nillum 1\nmap_Kd texture.png\n"));
            Add(zip, "texture.png", PosterPainter.Encode(texture, SKEncodedImageFormat.Png));
        }
        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
        // An archive being created allows one open entry at a time, so the stream is closed before
        // the next Add.
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>The OBJ text: unit-sized, standing on y = 0, faces counter-clockwise seen from outside.</summary>
    public static string Obj(ModelShape shape)
    {
        var text = new StringBuilder("# Framelink demo model\nmtllib model.mtl\nusemtl skin\n");
        // The invariant culture keeps the decimal point; a culture with decimal commas would write
        // numbers that OBJ readers cannot parse.
        void V(double x, double y, double z) => text.Append(CultureInfo.InvariantCulture, $"v {x:0.###} {y:0.###} {z:0.###}\n");
        // Points 1 to 4 are the texture's corners and point 5 is the middle of its top edge, used
        // for the pyramid's tip. Faces below are written as vertex/texture pairs counted from 1.
        text.Append("vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvt 0.5 1\n");
        switch (shape)
        {
            case ModelShape.Pyramid:
                // Vertices 1 to 4 form the base and 5 is the tip. The base face lists them
                // backwards, 4 3 2 1, so that it faces down.
                V(-0.5, 0, 0.5); V(0.5, 0, 0.5); V(0.5, 0, -0.5); V(-0.5, 0, -0.5); V(0, 1, 0);
                text.Append("f 1/1 2/2 5/5\nf 2/1 3/2 5/5\nf 3/1 4/2 5/5\nf 4/1 1/2 5/5\nf 4/1 3/2 2/3 1/4\n");
                break;
            default:
                var h = shape == ModelShape.Tower ? 2.0 : 1.0;
                var r = shape == ModelShape.Tower ? 0.3 : 0.5;
                // Vertices 1 to 4 are the front and 5 to 8 the back, in matching order. A cube
                // measures 1 each way, a tower 0.6 across and 2 high.
                V(-r, 0, r); V(r, 0, r); V(r, h, r); V(-r, h, r);
                V(-r, 0, -r); V(r, 0, -r); V(r, h, -r); V(-r, h, -r);
                text.Append("f 1/1 2/2 3/3 4/4\nf 2/1 6/2 7/3 3/4\nf 6/1 5/2 8/3 7/4\nf 5/1 1/2 4/3 8/4\nf 4/1 3/2 7/3 8/4\nf 5/1 6/2 2/3 1/4\n");
                break;
        }
        return text.ToString();
    }

    /// <summary>A preview: the textured faces drawn in an isometric view.</summary>
    public static SKBitmap Preview(ModelShape shape, SKBitmap texture, int size = 256)
    {
        // The caller owns the returned bitmap and has to dispose it.
        var bitmap = new SKBitmap(size, size, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(236, 240, 246));
        using var image = SKImage.FromBitmap(texture);
        float s = size * 0.28f, cx = size / 2f, cy = size * (shape == ModelShape.Cube ? 0.8f : 0.88f);
        var h = shape == ModelShape.Tower ? 1.6f : 1f;
        var w = shape == ModelShape.Tower ? 0.6f : 1f;
        var cos = (float)Math.Cos(Math.PI / 6);
        // Three visible faces of a box as affine images of the texture square.
        var left = new SKPoint(cx - s * w * cos, cy - s * w * 0.5f);
        var right = new SKPoint(cx + s * w * cos, cy - s * w * 0.5f);
        var bottom = new SKPoint(cx, cy);
        // Negative, because y grows downwards on the canvas.
        var up = new SKPoint(0, -s * h * 1.2f);
        if (shape == ModelShape.Pyramid)
        {
            // No matrix is given here, so the texture tiles in canvas coordinates and the faces
            // cut their triangles out of it.
            using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateImage(image, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat) };
            var apex = new SKPoint(cx, cy - s * 1.9f);
            Face(canvas, paint, [left, bottom, apex], 0.85f);
            Face(canvas, paint, [bottom, right, apex], 0.65f);
            return bitmap;
        }
        DrawQuad(canvas, image, left + up, bottom + up, bottom, left, 0.85f);
        DrawQuad(canvas, image, bottom + up, right + up, right, bottom, 0.65f);
        var back = new SKPoint(cx, cy - s * w);
        // The top face starts at the back corner and goes round by right, front and left, and is
        // left unshaded as the brightest.
        DrawQuad(canvas, image, back + up, right + up, bottom + up, left + up, 1f);
        return bitmap;
    }

    private static void DrawQuad(SKCanvas canvas, SKImage image, SKPoint topLeft, SKPoint topRight, SKPoint bottomRight, SKPoint bottomLeft, float light)
    {
        // Map the texture's unit square onto the parallelogram (top-left, top-right, bottom-left).
        var sx = (topRight.X - topLeft.X) / image.Width;
        var kx = (bottomLeft.X - topLeft.X) / image.Height;
        var ky = (topRight.Y - topLeft.Y) / image.Width;
        var sy = (bottomLeft.Y - topLeft.Y) / image.Height;
        // Three corners fix the mapping: texture point (0, 0) lands on topLeft, (Width, 0) on
        // topRight and (0, Height) on bottomLeft. The fourth corner only shapes the outline, so
        // the corners must form a parallelogram for the texture to fit.
        var matrix = new SKMatrix(sx, kx, topLeft.X, ky, sy, topLeft.Y, 0, 0, 1);
        using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateImage(image, SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, matrix) };
        Face(canvas, paint, [topLeft, topRight, bottomRight, bottomLeft], light);
    }

    private static void Face(SKCanvas canvas, SKPaint paint, SKPoint[] corners, float light)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(corners[0]);
        foreach (var p in corners.Skip(1)) builder.LineTo(p);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
        // Darkens by laying translucent black over the texture: light 0.85 gives alpha 38, 0.65
        // gives 89 and 1 gives 0. The edge is drawn last so that the shade does not dull it.
        using var shade = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, (byte)((1 - light) * 255)) };
        canvas.DrawPath(path, shade);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(40, 40, 60) };
        canvas.DrawPath(path, edge);
    }
}
