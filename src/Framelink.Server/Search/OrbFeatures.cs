using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Framelink.Server.Search;

/// <summary>ORB keypoints and descriptors of a picture scaled to a fixed longer side.</summary>
internal sealed record OrbSettings(int MaxSide, int MaxFeatures, int Levels = 8)
{
    // Settable only so the benchmark can try other settings; the server never changes them.

    /// <summary>Stored target pictures.</summary>
    public static OrbSettings Target { get; set; } = new(480, 500);

    /// <summary>Search pictures (the framed part of a camera image).</summary>
    public static OrbSettings Query { get; set; } = new(640, 800);
}

internal static class OrbFeatures
{
    /// <summary>Decodes JPEG/PNG bytes; null when they are not a picture OpenCV can read.</summary>
    public static Features? FromBytes(byte[] bytes, OrbSettings settings)
    {
        using var image = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
        return image.Empty() ? null : Extract(image, settings);
    }

    public static Features Extract(Mat image, OrbSettings settings)
    {
        using var gray = image.Channels() == 1 ? image.Clone() : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var scale = (double)settings.MaxSide / Math.Max(gray.Width, gray.Height);
        using var sized = new Mat();
        if (Math.Abs(scale - 1) > 0.01)
            Cv2.Resize(gray, sized, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))),
                interpolation: scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        else
            gray.CopyTo(sized);

        using var orb = ORB.Create(settings.MaxFeatures, scaleFactor: 1.2f, nLevels: settings.Levels, edgeThreshold: 19, patchSize: 19, fastThreshold: 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(sized, null, out var keypoints, descriptors);
        var n = descriptors.Rows;
        var points = new float[n * 2];
        for (var i = 0; i < n; i++) { points[2 * i] = keypoints[i].Pt.X; points[2 * i + 1] = keypoints[i].Pt.Y; }
        var words = new ulong[n * Features.Words];
        if (n > 0)
        {
            var bytes = new byte[n * 32];
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length); // ORB descriptors: n rows of 32 bytes, continuous
            Buffer.BlockCopy(bytes, 0, words, 0, bytes.Length);
        }
        return new Features(points, words, sized.Width, sized.Height);
    }
}
