using OpenCvSharp;

namespace Framelink.Server.Targets;

internal static class Pictures
{
    /// <summary>A JPEG preview at most <paramref name="side"/> pixels on its longer side; null when the bytes are no picture.</summary>
    public static byte[]? Preview(byte[] picture, int side = 240)
    {
        using var image = Cv2.ImDecode(picture, ImreadModes.Color);
        if (image.Empty()) return null;
        var scale = Math.Min(1.0, (double)side / Math.Max(image.Width, image.Height));
        using var small = image.Resize(new Size(Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale))), interpolation: InterpolationFlags.Area);
        return small.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
    }
}
