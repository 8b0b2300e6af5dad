using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A Mat header over a managed pixel array that is written to every frame (the camera texture's),
/// kept with its arguments while the array stays the same. The array is pinned exactly as long as
/// the header lives: until <see cref="Over"/> is asked for another array, or <see cref="Dispose"/>.
/// One thread at a time.
/// </summary>
internal sealed class PinnedView : IDisposable
{
    private byte[]? pixels;
    private GCHandle handle;
    private KeptMat? view;

    /// <summary>The header over <paramref name="array"/> as <paramref name="rows"/> × <paramref name="cols"/> of <paramref name="type"/>; made again only when one of them changes.</summary>
    public KeptMat Over(byte[] array, int rows, int cols, MatType type)
    {
        if (view != null && ReferenceEquals(array, pixels) && view.Mat.Rows == rows && view.Mat.Cols == cols && view.Mat.Type() == type)
            return view;
        if ((long)rows * cols * type.Channels * ElementSize(type) > array.Length)
            throw new ArgumentException($"{rows} × {cols} of {type} does not fit in {array.Length} bytes.", nameof(array));
        Dispose();
        pixels = array;
        handle = GCHandle.Alloc(array, GCHandleType.Pinned);
        view = new KeptMat(Mat.FromPixelData(rows, cols, type, handle.AddrOfPinnedObject()));
        return view;
    }

    // Bytes a channel by OpenCV depth: 8U, 8S, 16U, 16S, 32S, 32F, 64F, 16F.
    private static int ElementSize(MatType type) => type.Depth switch { 0 or 1 => 1, 2 or 3 or 7 => 2, 6 => 8, _ => 4 };

    /// <summary>Lets go of the header and the pin; the next <see cref="Over"/> makes them again.</summary>
    public void Dispose()
    {
        view?.Dispose();
        view = null;
        if (handle.IsAllocated)
            handle.Free();
        pixels = null;
    }
}
