/*
 * Builds the media that the load runs consume. Gif and Video draw frames with OpenCV, write them
 * into the caller's folder and return the path, while ModelZip assembles its archive in memory and
 * returns the bytes. The pictures are filled with noise, which compresses badly, so the files stay
 * large for their dimensions. The caller owns the folder and its clean-up.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using OpenCvSharp;

namespace Framelink.Media.Bench;

/// <summary>Heavy media made for the run: a long GIF, a VGA video and a large textured model.</summary>
internal static class BenchFixtures
{
    /// <summary>An animated GIF of moving noise; the writer gives every frame the same duration, which is all this needs.</summary>
    public static string Gif(string folder, int frames, int width, int height)
    {
        var path = Path.Combine(folder, "load.gif");
        var random = new Random(3);
        // ToList draws the frames once and keeps them alive together, since ImWrite takes the
        // whole animation in one call. The Mats hold native memory, so they are disposed right
        // after it.
        var mats = Enumerable.Range(0, frames).Select(i =>
        {
            var m = new Mat(height, width, MatType.CV_8UC3);
            Cv2.Randu(m, Scalar.All(0), Scalar.All(255));
            Cv2.Circle(m, new Point((i * 7) % width, height / 2), height / 4, new Scalar(random.Next(256), 80, 200), -1);
            return m;
        }).ToList();
        Cv2.ImWrite(path, mats);
        mats.ForEach(m => m.Dispose());
        return path;
    }

    public static string Video(string folder, int frames, int width, int height, double fps)
    {
        var path = Path.Combine(folder, "load.mp4");
        // Disposing the writer on return completes the MP4, so the file is only playable once the
        // caller has the path.
        using var writer = new VideoWriter(path, FourCC.MP4V, fps, new Size(width, height));
        using var frame = new Mat(height, width, MatType.CV_8UC3);
        for (int i = 0; i < frames; i++)
        {
            Cv2.Randu(frame, Scalar.All(0), Scalar.All(255));
            // The square moves 9 pixels a frame and wraps at the width: at 640, frame 71 starts at
            // 639 and frame 72 at 8. OpenCV clips what falls past the edge.
            Cv2.Rectangle(frame, new Rect((i * 9) % width, 40, 120, 120), Scalar.All(255), -1);
            writer.Write(frame);
        }
        return path;
    }

    /// <summary>A zip of a height-field OBJ of <paramref name="cells"/>² quads with its MTL and a PNG texture.</summary>
    public static byte[] ModelZip(int cells, int textureSize)
    {
        var obj = new StringBuilder("mtllib ground.mtl\n");
        // The grid has one more vertex than cells each way: 150 cells give 151² = 22,801 vertices
        // for 22,500 quads. The invariant culture keeps the decimal point OBJ needs.
        for (int y = 0; y <= cells; y++)
            for (int x = 0; x <= cells; x++)
                obj.Append(CultureInfo.InvariantCulture, $"v {x} {MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.2f):0.###} {y}\nvt {x / (float)cells:0.####} {y / (float)cells:0.####}\n");
        obj.Append("usemtl ground\n");
        int row = cells + 1;
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                // OBJ indices start at 1, hence the + 1. With 4 cells, row is 5 and the quad at x
                // = 1, y = 2 gets a = 12, b = 13, c = 18, d = 17, in order round its edge.
                int a = y * row + x + 1, b = a + 1, c = a + row + 1, d = a + row;
                obj.Append(CultureInfo.InvariantCulture, $"f {a}/{a} {b}/{b} {c}/{c} {d}/{d}\n");
            }
        var texture = new Texture(textureSize, textureSize);
        var random = new Random(5);
        random.NextBytes(texture.Pixels);
        var output = new MemoryStream();
        // Closing the archive writes the zip's central directory, so this block must end before
        // ToArray.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "ground.obj", Encoding.UTF8.GetBytes(obj.ToString()));
            Add(zip, "ground.mtl", "newmtl ground\nKd 1 1 1\nmap_Kd ground.png\n"u8.ToArray());
            Add(zip, "ground.png", ImageCodec.EncodePng(texture));
        }
        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // A ZipArchive in create mode allows one open entry at a time, so this stream must close
        // before the next Add.
        using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        s.Write(bytes);
    }
}
