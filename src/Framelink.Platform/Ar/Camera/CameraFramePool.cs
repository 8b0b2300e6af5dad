using Framelink.Platform.Ar.Geometry;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// Frames for a source, used again once every reader has let go of one (see
/// <see cref="CameraFrame.TryRetain"/>), so a running camera allocates nothing a frame: the frame
/// object, its pixel array (pinned for good, in the pinned heap) and its Mat header all come back.
/// Frames are kept by exact size: a frame always gets an array of precisely its own size. Any thread.
/// The first frame of a size comes with <see cref="InFlight"/> − 1 more, made with it, so that the
/// pool does not grow later, at whatever moment the readers first happen to hold the most at once.
/// </summary>
public sealed class CameraFramePool(int inFlight = CameraFramePool.InFlight, int keepPerSize = 8)
{
    /// <summary>
    /// The most frames of a size held at once while the camera screen runs, each by one holder: the
    /// one the capture thread is writing, the source's newest, the tracker's pending and current
    /// frames, the one on screen and the newer one the screen takes before it lets that go, and a
    /// recording's. (Pages of a frame never written are not made resident.)
    /// </summary>
    public const int InFlight = 7;

    private readonly Dictionary<(int Width, int Height), Stack<CameraFrame>> free = [];
    private bool keeping = true;

    /// <summary>Arrays made because none was free; steady once a source runs.</summary>
    public int Made { get; private set; }

    /// <summary>Copies a BGR (8UC3) image into a pooled frame; it comes back here when the frame's last hold is released.</summary>
    public CameraFrame Frame(Mat bgr, long sequence, TimeSpan timestamp, CameraIntrinsics intrinsics, Pose devicePose, CameraFrame? display = null)
    {
        if (bgr.Type() != MatType.CV_8UC3)
            throw new ArgumentException($"A pooled camera frame is made from a BGR image, not {bgr.Type()}.", nameof(bgr));
        var frame = Rent(bgr.Width, bgr.Height);
        bgr.CopyTo(frame.View!.Mat);
        frame.Reuse(sequence, timestamp, intrinsics, devicePose, display);
        return frame;
    }

    private CameraFrame Rent(int width, int height)
    {
        lock (free)
        {
            keeping = true;
            if (free.TryGetValue((width, height), out var stack) && stack.TryPop(out var frame))
                return frame;
            if (stack == null)
            {
                // A size not seen since the camera started: make the frames it will need at once.
                free[(width, height)] = stack = new Stack<CameraFrame>(keepPerSize);
                for (int i = 1; i < Math.Min(inFlight, keepPerSize); i++)
                    stack.Push(Make(width, height));
            }
            return Make(width, height);
        }
    }

    /// <summary>A new frame of the size; under the lock.</summary>
    private CameraFrame Make(int width, int height)
    {
        Made++;
        var pixels = GC.AllocateUninitializedArray<byte>(width * height * 3, pinned: true);
        return new CameraFrame(pixels, width, height, CameraPixelFormat.Bgr, this);
    }

    internal void Return(CameraFrame frame)
    {
        lock (free)
        {
            // After Clear, frames let go of late are not kept for a camera that is not running.
            if (!keeping)
            {
                frame.View!.Dispose();
                return;
            }
            if (!free.TryGetValue((frame.Width, frame.Height), out var stack))
                free[(frame.Width, frame.Height)] = stack = new Stack<CameraFrame>(keepPerSize);
            if (stack.Count < keepPerSize)
                stack.Push(frame);
            else
                frame.View!.Dispose();
        }
    }

    /// <summary>Forgets the free frames (the camera stopped); frames still held are let go of, not kept, until the next frame is made.</summary>
    public void Clear()
    {
        lock (free)
        {
            foreach (var stack in free.Values)
                foreach (var frame in stack)
                    frame.View!.Dispose();
            free.Clear();
            keeping = false;
        }
    }
}
