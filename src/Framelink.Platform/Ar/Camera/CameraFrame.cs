using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Graphics;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// One image of a camera source, immutable while it is held: pixels (rows top first), the time it
/// was taken, the intrinsics of the camera that took it and the device pose at that moment. Frames
/// are shared between the capture thread, the tracker's worker and the main thread, so nobody
/// writes to <see cref="Pixels"/> after construction.
/// A frame from a <see cref="CameraFramePool"/> goes back to it once its holds are released, and
/// comes back as a later frame (the same object, pixels and all): the source holds its newest
/// frame, and a reader that uses a frame after the moment it was handed one (on another thread, or
/// later) takes a hold first with <see cref="TryRetain"/> and releases it when done, and does not
/// use the frame after that. Other frames ignore holds.
/// </summary>
public sealed class CameraFrame
{
    private readonly CameraFramePool? pool;
    private int holds = 1;

    /// <summary>A pooled frame over pinned <paramref name="pixels"/>, not yet filled: <see cref="Reuse"/> makes it a frame.</summary>
    internal CameraFrame(byte[] pixels, int width, int height, CameraPixelFormat format, CameraFramePool pool)
        : this(pixels, width, height, format, 0, TimeSpan.Zero, default, Pose.Identity)
    {
        this.pool = pool;
        holds = 0;
        View = new KeptMat(Mat.FromPixelData(height, width, MatTypeOf(format), System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0)));
    }

    public CameraFrame(byte[] pixels, int width, int height, CameraPixelFormat format, long sequence,
        TimeSpan timestamp, CameraIntrinsics intrinsics, Pose devicePose)
    {
        int expected = width * height * BytesPerPixelOf(format);
        if (width <= 0 || height <= 0 || pixels.Length != expected)
            throw new ArgumentException($"A {format} frame of {width} × {height} needs {expected} bytes, got {pixels.Length}.", nameof(pixels));
        Pixels = pixels;
        Width = width;
        Height = height;
        Format = format;
        Sequence = sequence;
        Timestamp = timestamp;
        Intrinsics = intrinsics;
        DevicePose = devicePose;
    }

    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }
    public CameraPixelFormat Format { get; }

    /// <summary>Counts up by one for every frame a source delivers; tells a new frame from one seen before.</summary>
    public long Sequence { get; private set; }

    /// <summary>Capture time on the source's clock (monotonic, starting near zero when the source starts).</summary>
    public TimeSpan Timestamp { get; private set; }

    public CameraIntrinsics Intrinsics { get; private set; }

    /// <summary>
    /// World-from-camera pose of the device when the frame was taken. Only the virtual camera knows
    /// it; other sources report the identity, which makes the AR world the camera's own frame.
    /// </summary>
    public Pose DevicePose { get; private set; }

    /// <summary>
    /// The same moment at a higher resolution, for the screen only, when the source makes one
    /// (the tracker keeps working on this frame's own pixels); null shows this frame.
    /// </summary>
    public CameraFrame? Display { get => display; init => display = value; }

    private CameraFrame? display;

    /// <summary>
    /// For a pooled frame, a Mat header over its pixels (pinned for good) with its arguments, made
    /// once: the source writes a new frame's pixels through it, readers read through it. Null otherwise.
    /// </summary>
    internal KeptMat? View { get; }

    /// <summary>
    /// Makes a pooled frame whose pixels have just been written the frame of that moment, held once
    /// (the source's hold). Only its pool's owner, before the frame is handed out.
    /// </summary>
    internal void Reuse(long sequence, TimeSpan timestamp, CameraIntrinsics intrinsics, Pose devicePose, CameraFrame? display)
    {
        Sequence = sequence;
        Timestamp = timestamp;
        Intrinsics = intrinsics;
        DevicePose = devicePose;
        this.display = display;
        Volatile.Write(ref holds, 1);
    }

    /// <summary>Whether the pixels go back to a pool once the last hold is released.</summary>
    public bool IsPooled => pool != null;

    /// <summary>
    /// Takes a hold on the pixels; false when the frame has already gone back to its pool (take
    /// the source's newest frame instead). Always true for frames outside a pool. Any thread.
    /// </summary>
    public bool TryRetain()
    {
        if (pool == null)
            return true;
        while (true)
        {
            int now = Volatile.Read(ref holds);
            if (now <= 0)
                return false;
            if (Interlocked.CompareExchange(ref holds, now + 1, now) == now)
                return true;
        }
    }

    /// <summary>Lets go of a hold; the last one gives the pixels (and the display picture's) back to the pool.</summary>
    public void Release()
    {
        if (pool == null)
            return;
        int left = Interlocked.Decrement(ref holds);
        if (left > 0)
            return;
        if (left < 0)
            throw new InvalidOperationException($"Camera frame {Sequence} was released more often than it was held.");
        Display?.Release();
        pool.Return(this);
    }

    public static int BytesPerPixelOf(CameraPixelFormat format) => format == CameraPixelFormat.Bgr ? 3 : 4;

    /// <summary>Copies a BGR (8UC3) or BGRA/gray image into a new frame of BGR pixels.</summary>
    public static CameraFrame FromMat(Mat image, long sequence, TimeSpan timestamp, CameraIntrinsics intrinsics, Pose devicePose, CameraFrame? display = null)
    {
        using var bgr = ToBgr(image);
        var bytes = new byte[bgr.Width * bgr.Height * 3];
        if (bgr.IsContinuous())
            System.Runtime.InteropServices.Marshal.Copy(bgr.Data, bytes, 0, bytes.Length);
        else
        {
            using var copy = bgr.Clone();
            System.Runtime.InteropServices.Marshal.Copy(copy.Data, bytes, 0, bytes.Length);
        }
        return new CameraFrame(bytes, bgr.Width, bgr.Height, CameraPixelFormat.Bgr, sequence, timestamp, intrinsics, devicePose) { Display = display };
    }

    /// <summary>A new 8-bit single-channel copy of the frame, what the tracker works on.</summary>
    public Mat ToGray()
    {
        using var wrapped = Wrap();
        var gray = new Mat();
        Cv2.CvtColor(wrapped.Mat, gray, GrayConversion);
        return gray;
    }

    /// <summary>
    /// Writes the frame as 8-bit single-channel into <paramref name="into"/>, kept between frames
    /// (reallocated only when the size changes). Allocates nothing.
    /// </summary>
    internal void ToGray(KeptMat into)
    {
        if (View is { } view)
        {
            KeptCv.CvtColor(view, into, GrayConversion);
            return;
        }
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            KeptCv.CvtColor(pin.AddrOfPinnedObject(), Height, Width, MatTypeOf(Format), into, GrayConversion);
        }
        finally
        {
            pin.Free();
        }
    }

    private ColorConversionCodes GrayConversion => Format == CameraPixelFormat.Bgr ? ColorConversionCodes.BGR2GRAY : ColorConversionCodes.RGBA2GRAY;

    /// <summary>A new BGR copy of the frame.</summary>
    public Mat ToBgrMat()
    {
        using var wrapped = Wrap();
        var bgr = new Mat();
        if (Format == CameraPixelFormat.Bgr)
            wrapped.Mat.CopyTo(bgr);
        else
            Cv2.CvtColor(wrapped.Mat, bgr, ColorConversionCodes.RGBA2BGR);
        return bgr;
    }

    /// <summary>
    /// Writes the frame into <paramref name="texture"/> as RGBA (resizing the texture when the sizes
    /// differ) and marks it changed. Main thread, once the texture has been handed over.
    /// </summary>
    public void CopyTo(Texture texture) => CopyTo(texture, null);

    /// <summary>
    /// As <see cref="CopyTo(Texture)"/>, writing through <paramref name="textureView"/>, a header
    /// over the texture's pixels kept by the caller between frames: for a pooled frame this
    /// allocates nothing.
    /// </summary>
    internal void CopyTo(Texture texture, PinnedView? textureView)
    {
        if (texture.Width != Width || texture.Height != Height)
            texture.Reinitialize(Width, Height);
        if (Format == CameraPixelFormat.Rgba)
            Buffer.BlockCopy(Pixels, 0, texture.Pixels, 0, Pixels.Length);
        else if (View is { } view && textureView != null)
            // OpenCV's vectorised conversion, straight into the texture's own buffer (same size and
            // type, so it is written in place): a fraction of a millisecond at 640 × 480 on the main thread.
            KeptCv.CvtColor(view, textureView.Over(texture.Pixels, Height, Width, MatType.CV_8UC4), ColorConversionCodes.BGR2RGBA);
        else
        {
            using var source = Wrap();
            using var target = new PinnedMat(texture.Pixels, Height, Width, MatType.CV_8UC4);
            Cv2.CvtColor(source.Mat, target.Mat, ColorConversionCodes.BGR2RGBA);
        }
        texture.Apply();
    }

    /// <summary>A Mat header over <see cref="Pixels"/>; read it only, and dispose before the frame goes.</summary>
    internal PinnedMat Wrap() => new(Pixels, Height, Width, MatTypeOf(Format));

    private static MatType MatTypeOf(CameraPixelFormat format) => format == CameraPixelFormat.Bgr ? MatType.CV_8UC3 : MatType.CV_8UC4;

    private static Mat ToBgr(Mat image)
    {
        var bgr = new Mat();
        if (image.Channels() == 3)
            image.CopyTo(bgr);
        else if (image.Channels() == 4)
            Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR);
        else
            Cv2.CvtColor(image, bgr, ColorConversionCodes.GRAY2BGR);
        return bgr;
    }
}
