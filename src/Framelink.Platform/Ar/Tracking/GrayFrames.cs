using Framelink.Platform.Ar.Camera;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The grey copies of the newest camera frame and of the one before, which following works
/// between. Two images kept for good and swapped each frame, with their native wrappers made once,
/// so that turning a camera frame grey allocates nothing. One caller at a time.
/// </summary>
internal sealed class GrayFrames : IDisposable
{
    private KeptMat current = new(), previous = new();
    private bool currentUsable, previousUsable;

    /// <summary>The newest frame in grey (after <see cref="Take"/>).</summary>
    public KeptMat Current => current;

    /// <summary>The frame before it; empty when there is none to follow from.</summary>
    public KeptMat Previous => previous;

    /// <summary>True when <see cref="Previous"/> holds a frame of the current one's size.</summary>
    public bool HasPrevious => previousUsable && previous.Mat.Rows == current.Mat.Rows && previous.Mat.Cols == current.Mat.Cols;

    /// <summary>Makes the current frame the previous one and writes <paramref name="frame"/>, in grey, as the current one.</summary>
    public void Take(CameraFrame frame)
    {
        (current, previous) = (previous, current);
        previousUsable = currentUsable;
        currentUsable = false;
        frame.ToGray(current);
        currentUsable = true;
    }

    /// <summary>Forgets the frame before: the next one cannot be followed from it.</summary>
    public void ForgetPrevious() => previousUsable = false;

    /// <summary>Forgets the current frame (its work failed): the next one is not followed from it.</summary>
    public void ForgetCurrent() => currentUsable = false;

    public void Dispose()
    {
        current.Dispose();
        previous.Dispose();
    }
}
