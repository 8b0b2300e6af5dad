using System.Runtime.CompilerServices;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Tests.Ar;

public class CameraFrameMemoryTests
{
    /// <summary>
    /// Every camera frame is shown (copied into the camera texture) and tracked (turned grey).
    /// Neither may leave the frame's pixels pinned: a pinned array is never collected, and at
    /// 30 frames a second that grows the process by hundreds of megabytes a minute.
    /// </summary>
    [Fact]
    public void Showing_and_tracking_a_frame_leaves_its_pixels_collectable()
    {
        var texture = new Texture(1, 1);
        var pixels = UseFrame(texture);
        // One full collection and no finalizers: a pin that only a finalizer lets go of keeps the
        // array alive here, as it does in the app, where full collections are rare.
        GC.Collect();
        Assert.False(pixels.IsAlive, "the frame's pixel array is still held after it was shown and tracked");
        Assert.Equal(new Color(1, 0, 0, 1), texture.GetPixel(3, 2));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference UseFrame(Texture texture)
    {
        const int w = 64, h = 48;
        var bgr = new byte[w * h * 3];
        for (int i = 0; i < bgr.Length; i += 3) bgr[i + 2] = 255; // red, in BGR order
        var frame = new CameraFrame(bgr, w, h, CameraPixelFormat.Bgr, 1, TimeSpan.Zero, CameraIntrinsics.FromHorizontalFov(w, h, 60), Pose.Identity);
        frame.CopyTo(texture);
        using (frame.ToGray()) { }
        using (frame.ToBgrMat()) { }
        return new WeakReference(bgr);
    }
}
