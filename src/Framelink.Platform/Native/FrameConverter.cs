using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Framelink.Platform.Native;

/// <summary>
/// Turns recorded frames (RGBA or BGR, any size) into tightly packed BGR at the size of the
/// first, evened for the encoder. One worker thread uses it.
/// </summary>
internal sealed class FrameConverter : IDisposable
{
    private readonly Mat bgr = new();
    private readonly Mat sized = new();

    /// <summary>The size every frame is brought to; set by the first frame.</summary>
    public OpenCvSharp.Size Size { get; private set; }

    public byte[] ToBgr(byte[] pixels, int width, int height, bool isBgr)
    {
        if (Size.Width == 0)
            Size = new OpenCvSharp.Size(Math.Max(2, width & ~1), Math.Max(2, height & ~1));
        int channels = isBgr ? 3 : 4;
        if (pixels.Length < width * height * channels)
            throw new ArgumentException($"A {width} × {height} frame needs {width * height * channels} bytes, got {pixels.Length}.");
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var wrapped = Mat.FromPixelData(height, width, isBgr ? MatType.CV_8UC3 : MatType.CV_8UC4, handle.AddrOfPinnedObject());
            if (isBgr)
                wrapped.CopyTo(bgr);
            else
                Cv2.CvtColor(wrapped, bgr, ColorConversionCodes.RGBA2BGR);
        }
        finally { handle.Free(); }
        var result = bgr;
        if (bgr.Width != Size.Width || bgr.Height != Size.Height)
        {
            Cv2.Resize(bgr, sized, Size, 0, 0, InterpolationFlags.Area);
            result = sized;
        }
        var bytes = new byte[Size.Width * Size.Height * 3];
        if (result.IsContinuous())
            Marshal.Copy(result.Data, bytes, 0, bytes.Length);
        else
            using (var copy = result.Clone())
                Marshal.Copy(copy.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    public void Dispose()
    {
        bgr.Dispose();
        sized.Dispose();
    }
}
