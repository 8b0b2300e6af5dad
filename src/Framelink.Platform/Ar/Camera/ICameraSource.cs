using Framelink.Platform.Ar.Geometry;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// Where camera images come from: a webcam, a video file played as the camera, or the virtual room.
/// A source produces frames on its own thread once started; readers take the newest one whenever
/// they like (older frames are simply replaced, never queued).
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the source is, for the log ("webcam 0", "video clip.mp4", "virtual room").</summary>
    string Description { get; }

    /// <summary>True from a successful <see cref="Start"/> until the source stops or its device goes away.</summary>
    bool IsRunning { get; }

    /// <summary>Intrinsics of the frames; known once the source has started.</summary>
    CameraIntrinsics Intrinsics { get; }

    /// <summary>Whether the source reports the device's orientation (only the virtual camera does).</summary>
    bool HasGyroscope { get; }

    /// <summary>
    /// The newest frame, or null before the first. Any thread. Its pixels may be used again for a
    /// later frame (see <see cref="CameraFrame.TryRetain"/>): to read them, take <see cref="HoldLatest"/>.
    /// </summary>
    CameraFrame? LatestFrame { get; }

    /// <summary>The newest frame with a hold taken for the caller (release it when done), or null before the first.</summary>
    CameraFrame? HoldLatest()
    {
        while (true)
        {
            var frame = LatestFrame;
            if (frame == null || frame.TryRetain())
                return frame;
        }
    }

    bool TorchOn { get; }

    /// <summary>
    /// Raised on the source's capture thread for every new frame, after <see cref="LatestFrame"/>
    /// has it. Handlers must be quick and thread-safe: hand the frame on, don't process it here.
    /// </summary>
    event Action<CameraFrame>? FrameArrived;

    /// <summary>
    /// Raised once, on the capture thread, when the source stops delivering on its own (the webcam
    /// was unplugged, the file broke). Not raised by <see cref="IDisposable.Dispose"/>.
    /// </summary>
    event Action? Lost;

    /// <summary>
    /// Opens the device and starts delivering frames. Returns false (and logs why) when it cannot
    /// open; the source then delivers nothing and may be disposed.
    /// </summary>
    bool Start();

    /// <summary>
    /// Stops delivering frames and lets the device go (a webcam's light goes off); <see cref="Start"/>
    /// opens it again. The last frame stays readable. Stopping a stopped source does nothing.
    /// </summary>
    void Stop();

    /// <summary>
    /// Switches the torch. The virtual room lights up; a source without a torch ignores it and says
    /// so once in the log.
    /// </summary>
    void SetTorch(bool on);
}
