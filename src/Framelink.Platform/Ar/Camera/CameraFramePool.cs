using Framelink.Platform.Ar.Geometry;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// Pixel arrays for a source's frames, used again once every reader has let go of a frame (see
/// <see cref="CameraFrame.TryRetain"/>), so a running camera does not allocate an image a frame.
/// Arrays are kept by exact length: a frame always gets an array of precisely its own size and
/// format. Any thread.
/// </summary>
public sealed class CameraFramePool(int keepPerSize = 4)
{
    private readonly Dictionary<int, Stack<byte[]>> free = [];
    private bool keeping = true;

    /// <summary>Arrays made because none was free; steady once a source runs.</summary>
    public int Made { get; private set; }

    /// <summary>Copies a BGR (8UC3) image into a pooled frame; its pixels go back here when the frame's last hold is released.</summary>
    public CameraFrame Frame(Mat bgr, long sequence, TimeSpan timestamp, CameraIntrinsics intrinsics, Pose devicePose, CameraFrame? display = null)
    {
        if (bgr.Type() != MatType.CV_8UC3)
            throw new ArgumentException($"A pooled camera frame is made from a BGR image, not {bgr.Type()}.", nameof(bgr));
        var pixels = Rent(bgr.Width * bgr.Height * 3);
        using (var target = new PinnedMat(pixels, bgr.Height, bgr.Width, MatType.CV_8UC3))
            bgr.CopyTo(target.Mat);
        return new CameraFrame(pixels, bgr.Width, bgr.Height, CameraPixelFormat.Bgr, sequence, timestamp, intrinsics, devicePose, this) { Display = display };
    }

    private byte[] Rent(int length)
    {
        lock (free)
        {
            keeping = true;
            if (free.TryGetValue(length, out var stack) && stack.TryPop(out var pixels))
                return pixels;
            Made++;
        }
        return new byte[length];
    }

    internal void Return(byte[] pixels)
    {
        lock (free)
        {
            // After Clear, frames let go of late are not kept for a camera that is not running.
            if (!keeping) return;
            if (!free.TryGetValue(pixels.Length, out var stack))
                free[pixels.Length] = stack = new Stack<byte[]>();
            if (stack.Count < keepPerSize)
                stack.Push(pixels);
        }
    }

    /// <summary>Forgets the free arrays (the camera stopped); frames still held are let go of, not kept, until the next frame is made.</summary>
    public void Clear()
    {
        lock (free)
        {
            free.Clear();
            keeping = false;
        }
    }
}
