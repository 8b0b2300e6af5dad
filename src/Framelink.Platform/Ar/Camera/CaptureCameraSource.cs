using System.Diagnostics;
using Framelink.Platform.Ar.Geometry;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A source read through OpenCV's <see cref="VideoCapture"/> on a worker thread of its own, so a
/// slow device never holds up the frame loop. When reading fails (the webcam was unplugged, the file
/// broke) the source logs it once and stops; <see cref="ICameraSource.IsRunning"/> turns false and
/// the last frame stays readable.
/// </summary>
public abstract class CaptureCameraSource : CameraSourceBase
{
    private readonly CameraFramePool pool = new();
    // The shrunk picture for the tracker, kept from frame to frame (capture thread).
    private readonly KeptMat small = new();
    private readonly double horizontalFovDegrees;
    private readonly Stopwatch clock = new();
    private VideoCapture? capture;
    private BackgroundLoop? thread;
    private volatile bool stopping;
    private volatile bool running;

    protected CaptureCameraSource(double horizontalFovDegrees, ILogger logger) : base(logger) =>
        this.horizontalFovDegrees = horizontalFovDegrees;

    public override bool IsRunning { get => running; protected set => running = value; }

    /// <summary>Frames the pool has made because none was free; steady once the source runs.</summary>
    public int FrameArraysMade => pool.Made;

    public override bool Start()
    {
        if (thread != null)
            return running;
        stopping = false;
        try
        {
            capture = Open();
        }
        catch (Exception e) when (e is OpenCvSharpException or ArgumentException or IOException)
        {
            Logger.LogWarning("Could not open the {Source}: {Error}", Description, e.Message);
            capture = null;
        }
        if (capture == null || !capture.IsOpened())
        {
            Logger.LogWarning("Could not open the {Source}.", Description);
            capture?.Dispose();
            capture = null;
            return false;
        }
        using (var first = new KeptMat())
        {
            // The first read tells the real frame size, which the intrinsics need.
            if (!capture.Read(first.Mat) || first.Mat.Empty())
            {
                Logger.LogWarning("The {Source} opened but delivered no picture.", Description);
                capture.Dispose();
                capture = null;
                return false;
            }
            Intrinsics = CameraIntrinsics.FromHorizontalFov(first.Mat.Width, first.Mat.Height, horizontalFovDegrees);
            clock.Start();
            Publish(MakeFrame(first));
        }
        running = true;
        thread = BackgroundWork.StartLoop($"Camera: {Description}", Run, stop: () => stopping = true);
        Logger.LogInformation("Started the {Source} at {Width} × {Height}.", Description, Intrinsics.Width, Intrinsics.Height);
        return true;
    }

    public override void Stop()
    {
        if (thread == null)
            return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        thread = null;
        capture?.Dispose();
        capture = null;
        running = false;
        pool.Clear();
        Logger.LogInformation("Stopped the {Source}.", Description);
    }

    /// <summary>Opens the device or file; null or a closed capture when it cannot.</summary>
    protected abstract VideoCapture? Open();

    /// <summary>
    /// Called on the capture thread when a read gives no picture. Returns true to try again (a
    /// looping file rewinds here), false to stop the source.
    /// </summary>
    protected abstract bool OnReadFailed(VideoCapture capture);

    /// <summary>
    /// Widest frame the tracker is handed; a wider picture is shrunk to it, and kept whole as the
    /// frame's <see cref="CameraFrame.Display"/> for the screen. Null hands every picture as it is.
    /// </summary>
    protected virtual int? TrackerWidth => null;

    private CameraFrame MakeFrame(KeptMat image)
    {
        long sequence = NextSequence();
        var at = clock.Elapsed;
        if (TrackerWidth is not { } width || image.Mat.Width <= width)
            return Frame(image.Mat, sequence, at, Intrinsics);
        int height = (int)Math.Round(image.Mat.Height * (double)width / image.Mat.Width);
        KeptCv.Resize(image, small, new Size(width, height), InterpolationFlags.Area);
        var display = Frame(image.Mat, sequence, at, Intrinsics);
        return Frame(small.Mat, sequence, at, Intrinsics.ScaledTo(width, height), display);
    }

    /// <summary>Colour pictures (what devices and files give) go into pooled frames; anything else is converted into a new one.</summary>
    private CameraFrame Frame(Mat image, long sequence, TimeSpan at, CameraIntrinsics intrinsics, CameraFrame? display = null) =>
        image.Type() == MatType.CV_8UC3
            ? pool.Frame(image, sequence, at, intrinsics, Pose.Identity, display)
            : CameraFrame.FromMat(image, sequence, at, intrinsics, Pose.Identity, display);

    /// <summary>Waits as long as the source should between frames (files play at their frame rate).</summary>
    protected virtual void Pace(VideoCapture capture, TimeSpan sinceLastFrame) { }

    private void Run()
    {
        var cap = capture!;
        using var image = new KeptMat();
        var last = clock.Elapsed;
        while (!stopping)
        {
            bool ok;
            try
            {
                ok = cap.Read(image.Mat) && !image.Mat.Empty();
            }
            catch (OpenCvSharpException e)
            {
                Logger.LogWarning("Reading the {Source} failed: {Error}", Description, e.Message);
                ok = false;
            }
            if (!ok)
            {
                if (!stopping && OnReadFailed(cap))
                    continue;
                if (!stopping)
                {
                    Logger.LogWarning("The {Source} stopped delivering pictures; the camera image stays on its last frame.", Description);
                    running = false;
                    RaiseLost();
                }
                break;
            }
            if (image.Mat.Width != Intrinsics.Width || image.Mat.Height != Intrinsics.Height)
                Intrinsics = Intrinsics.ScaledTo(image.Mat.Width, image.Mat.Height);
            Publish(MakeFrame(image));
            NoteCaptureThreadAllocations();
            Pace(cap, clock.Elapsed - last);
            last = clock.Elapsed;
        }
        running = false;
    }

    protected override void Dispose(bool disposing)
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(2));
        capture?.Dispose();
        capture = null;
        running = false;
        // The shrunk picture is left to its finalizer: a capture thread slower than the join may still be writing it.
    }
}
