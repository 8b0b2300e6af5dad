using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// A camera filming the <see cref="VirtualRoom"/> from the <see cref="VirtualDevice"/>'s pose. Once
/// started, a worker thread renders a frame every 1/fps seconds; <see cref="Capture"/> renders one at
/// once (tests and tools step it by hand and never start the thread). It knows its own intrinsics
/// and pose, so it reports a gyroscope, and its torch lights the room. Asked for a display size,
/// it also renders each frame at a resolution that covers the window (up to
/// <see cref="MaxDisplayWidth"/> × <see cref="MaxDisplayHeight"/>), with the same view and light,
/// as the frame's <see cref="CameraFrame.Display"/> picture.
/// </summary>
public sealed class VirtualCamera : CameraSourceBase, IDisplayResolution
{
    /// <summary>
    /// Largest display picture. Rendering costs grow with its area: 1280 × 960 keeps a frame of
    /// the worker within the 30 fps period where a 1920 × 1440 one does not.
    /// </summary>
    public const int MaxDisplayWidth = 1280, MaxDisplayHeight = 960;

    private readonly object renderGate = new();
    private readonly RoomRenderer renderer = new();
    private readonly CameraFramePool pool = new();
    private readonly VirtualCameraOptions options;
    private BackgroundLoop? thread;
    private volatile bool stopping;
    private long displaySize; // width << 32 | height; 0 for none

    public VirtualCamera(VirtualRoom room, VirtualCameraOptions options, ILogger logger) : base(logger)
    {
        Room = room;
        this.options = options;
        Intrinsics = CameraIntrinsics.FromHorizontalFov(options.Width, options.Height, options.HorizontalFovDegrees);
        Device = new VirtualDevice(new Vector3(0, 1.5f, 0.8f));
    }

    public VirtualRoom Room { get; }
    public VirtualDevice Device { get; }
    public override string Description => "virtual room";
    public override bool HasGyroscope => true;

    /// <summary>
    /// Overrides the room's drifting daylight for every frame from now on (null gives it back).
    /// Tests use it to study one lighting condition at a time.
    /// </summary>
    public RoomLight? FixedLight { get; set; }

    public override bool Start()
    {
        if (thread != null)
            return true;
        IsRunning = true;
        stopping = false;
        thread = BackgroundWork.StartLoop("Camera: virtual room", Run, stop: () => stopping = true);
        Logger.LogInformation("Started the virtual camera at {Width} × {Height}.", options.Width, options.Height);
        return true;
    }

    public override void Stop()
    {
        if (thread == null)
            return;
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        thread = null;
        IsRunning = false;
        // Nothing films until the next start: the noise made for each frame size goes with it.
        lock (renderGate)
            renderer.ReleaseCaches();
        pool.Clear();
        Logger.LogInformation("Stopped the virtual camera.");
    }

    /// <summary>
    /// Renders and publishes a frame from the device's pose now; returns it, held for the caller
    /// (who may keep it as long as they like: a frame never released is simply not used again). Any thread.
    /// </summary>
    public CameraFrame Capture() => Render(holdForCaller: true);

    /// <summary>Pixel arrays made so far for the frames; steady while the camera runs.</summary>
    public int FrameArraysMade => pool.Made;

    private CameraFrame Render(bool holdForCaller)
    {
        lock (renderGate)
        {
            long sequence = NextSequence();
            var timestamp = TimeSpan.FromSeconds(sequence / options.FramesPerSecond);
            var pose = Device.Pose;
            var light = FixedLight ?? RoomLight.AtTime(timestamp.TotalSeconds, TorchOn, options.NoiseSigma);
            if (FixedLight != null && TorchOn)
                light = light with { Torch = true };
            // The renderer's own images, copied into pooled frames: nothing is allocated in steady state.
            var image = renderer.RenderKept(Room.Planes, pose, Intrinsics, light, (int)sequence);
            CameraFrame? display = null;
            if (DisplaySize is { } size)
            {
                var sharp = CameraIntrinsics.FromHorizontalFov(size.Width, size.Height, options.HorizontalFovDegrees);
                var big = renderer.RenderKept(Room.Planes, pose, sharp, light, (int)sequence);
                display = pool.Frame(big.Mat, sequence, timestamp, sharp, pose);
            }
            var frame = pool.Frame(image.Mat, sequence, timestamp, Intrinsics, pose, display);
            if (holdForCaller)
                frame.TryRetain();
            Publish(frame);
            return frame;
        }
    }

    /// <summary>The size display pictures are rendered at, or null when frames are shown as they are.</summary>
    public (int Width, int Height)? DisplaySize
    {
        get
        {
            long packed = Interlocked.Read(ref displaySize);
            return packed == 0 ? null : ((int)(packed >> 32), (int)(packed & 0xFFFFFFFF));
        }
    }

    /// <summary>
    /// The display size for a window: the frame's own aspect, scaled so that the picture, cropped
    /// to fill the window, has a pixel for every window pixel; capped, and none when the frame's
    /// own size already does.
    /// </summary>
    public void RequestDisplaySize(int windowWidth, int windowHeight)
    {
        double k = Math.Max((double)windowWidth / options.Width, (double)windowHeight / options.Height);
        k = Math.Min(k, Math.Min((double)MaxDisplayWidth / options.Width, (double)MaxDisplayHeight / options.Height));
        long packed = 0;
        if (k > 1.05)
        {
            int w = (int)Math.Round(options.Width * k / 2) * 2, h = (int)Math.Round(options.Height * k / 2) * 2;
            packed = (long)w << 32 | (uint)h;
        }
        Interlocked.Exchange(ref displaySize, packed);
    }

    protected override bool HasTorch => true;

    protected override void OnTorchChanged(bool on) =>
        Logger.LogInformation("Virtual room torch {State}.", on ? "on" : "off");

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var period = TimeSpan.FromSeconds(1 / options.FramesPerSecond);
        var last = clock.Elapsed;
        var next = last;
        while (!stopping)
        {
            var now = clock.Elapsed;
            Device.Step((now - last).TotalSeconds);
            last = now;
            Render(holdForCaller: false);
            NoteCaptureThreadAllocations();
            next += period;
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else
                next = clock.Elapsed; // fell behind: don't try to catch up with a burst
        }
    }

    protected override void Dispose(bool disposing)
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(2));
        IsRunning = false;
        lock (renderGate)
            renderer.Dispose();
    }
}
