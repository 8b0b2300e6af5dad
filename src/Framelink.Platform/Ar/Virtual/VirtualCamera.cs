using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Microsoft.Extensions.Logging;
using Framelink.Platform.Threading;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// A camera filming the <see cref="VirtualRoom"/> from the <see cref="VirtualDevice"/>'s pose. Once
/// started, a worker thread renders a frame every 1/fps seconds; <see cref="Capture"/> renders one at
/// once (tests and tools step it by hand and never start the thread). It knows its own intrinsics
/// and pose, so it reports a gyroscope, and its torch lights the room.
/// </summary>
public sealed class VirtualCamera : CameraSourceBase
{
    private readonly object renderGate = new();
    private readonly RoomRenderer renderer = new();
    private readonly VirtualCameraOptions options;
    private BackgroundLoop? thread;
    private volatile bool stopping;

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
        Logger.LogInformation("Stopped the virtual camera.");
    }

    /// <summary>Renders and publishes a frame from the device's pose now; returns it. Any thread.</summary>
    public CameraFrame Capture()
    {
        lock (renderGate)
        {
            long sequence = NextSequence();
            var timestamp = TimeSpan.FromSeconds(sequence / options.FramesPerSecond);
            var pose = Device.Pose;
            var light = FixedLight ?? RoomLight.AtTime(timestamp.TotalSeconds, TorchOn, options.NoiseSigma);
            if (FixedLight != null && TorchOn)
                light = light with { Torch = true };
            using var image = renderer.Render(Room.Planes, pose, Intrinsics, light, (int)sequence);
            var frame = CameraFrame.FromMat(image, sequence, timestamp, Intrinsics, pose);
            Publish(frame);
            return frame;
        }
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
            Capture();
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
