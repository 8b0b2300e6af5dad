using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A Mat header over a managed pixel array, with the array pinned exactly as long as the header
/// lives. The array overload of <c>Mat.FromPixelData</c> pins too, but its pin outlives the
/// disposed header, so every camera frame it wrapped stayed pinned and was never collected
/// (hundreds of megabytes a minute); pinning here and passing the address avoids that.
/// </summary>
internal sealed class PinnedMat : IDisposable
{
    GCHandle handle;

    public PinnedMat(byte[] pixels, int rows, int cols, MatType type)
    {
        handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        Mat = Mat.FromPixelData(rows, cols, type, handle.AddrOfPinnedObject());
    }

    public Mat Mat { get; }

    public void Dispose()
    {
        Mat.Dispose();
        if (handle.IsAllocated) handle.Free();
    }
}
