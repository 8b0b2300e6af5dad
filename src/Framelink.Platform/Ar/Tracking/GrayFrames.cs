using System.Runtime.InteropServices;
using Framelink.Platform.Ar.Camera;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The grey copies of the newest camera frame and of the one before, which following works
/// between. Two images kept for good and swapped each frame, with their native wrappers made once,
/// so that turning a camera frame grey allocates nothing. One caller at a time.
/// </summary>
internal sealed class GrayFrames : IDisposable
{
    private Mat current = new(), previous = new();
    private InputArray currentIn, previousIn;
    private OutputArray currentOut, previousOut;
    private bool currentUsable, previousUsable;

    public GrayFrames()
    {
        currentIn = InputArray.Create(current);
        previousIn = InputArray.Create(previous);
        currentOut = OutputArray.Create(current);
        previousOut = OutputArray.Create(previous);
    }

    /// <summary>The newest frame in grey (after <see cref="Take"/>).</summary>
    public Mat Current => current;

    public InputArray CurrentIn => currentIn;

    /// <summary>The frame before it; empty when there is none to follow from.</summary>
    public Mat Previous => previous;

    public InputArray PreviousIn => previousIn;

    /// <summary>True when <see cref="Previous"/> holds a frame of the current one's size.</summary>
    public bool HasPrevious => previousUsable && previous.Rows == current.Rows && previous.Cols == current.Cols;

    /// <summary>Makes the current frame the previous one and writes <paramref name="frame"/>, in grey, as the current one.</summary>
    public void Take(CameraFrame frame)
    {
        (current, previous) = (previous, current);
        (currentIn, previousIn) = (previousIn, currentIn);
        (currentOut, previousOut) = (previousOut, currentOut);
        previousUsable = currentUsable;
        currentUsable = false;
        var type = frame.Format == CameraPixelFormat.Bgr ? MatType.CV_8UC3 : MatType.CV_8UC4;
        int code = (int)(frame.Format == CameraPixelFormat.Bgr ? ColorConversionCodes.BGR2GRAY : ColorConversionCodes.RGBA2GRAY);
        var pin = GCHandle.Alloc(frame.Pixels, GCHandleType.Pinned);
        try
        {
            // A header over the frame's own pixels, made and freed natively: no managed wrapper.
            NativeMethods.HandleException(NativeMethods.core_Mat_new8(frame.Height, frame.Width, type, pin.AddrOfPinnedObject(), IntPtr.Zero, out var header));
            try
            {
                NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(header, out var input));
                try
                {
                    NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(input, currentOut.CvPtr, code, 0));
                    GC.KeepAlive(currentOut);
                    currentUsable = true;
                }
                finally
                {
                    NativeMethods.HandleException(NativeMethods.core_InputArray_delete(input));
                }
            }
            finally
            {
                NativeMethods.HandleException(NativeMethods.core_Mat_delete(header));
            }
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>Forgets the frame before: the next one cannot be followed from it.</summary>
    public void ForgetPrevious() => previousUsable = false;

    /// <summary>Forgets the current frame (its work failed): the next one is not followed from it.</summary>
    public void ForgetCurrent() => currentUsable = false;

    public void Dispose()
    {
        currentIn.Dispose();
        previousIn.Dispose();
        currentOut.Dispose();
        previousOut.Dispose();
        current.Dispose();
        previous.Dispose();
    }
}
