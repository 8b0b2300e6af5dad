using Framelink.Platform.Ar.Geometry;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// What every camera source shares: the newest-frame slot, the frame counter and the torch that
/// only logs. Subclasses publish frames with <see cref="Publish"/> from their capture thread.
/// </summary>
public abstract class CameraSourceBase : ICameraSource
{
    private CameraFrame? latest;
    private long sequence;
    private long captureThreadBytes;
    private bool torchNoticeLogged;

    protected CameraSourceBase(ILogger logger) => Logger = logger;

    protected ILogger Logger { get; }

    public abstract string Description { get; }
    public virtual bool IsRunning { get; protected set; }
    public CameraIntrinsics Intrinsics { get; protected set; }
    public virtual bool HasGyroscope => false;
    public CameraFrame? LatestFrame => Volatile.Read(ref latest);
    public bool TorchOn { get; private set; }

    public event Action<CameraFrame>? FrameArrived;

    public event Action? Lost;

    public abstract bool Start();

    public abstract void Stop();

    public void SetTorch(bool on)
    {
        TorchOn = on;
        if (!HasTorch && !torchNoticeLogged)
        {
            torchNoticeLogged = true;
            Logger.LogInformation("The {Source} has no torch; switching it does nothing.", Description);
        }
        OnTorchChanged(on);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether switching the torch changes the picture.</summary>
    protected virtual bool HasTorch => false;

    protected virtual void OnTorchChanged(bool on) { }

    protected long NextSequence() => Interlocked.Increment(ref sequence);

    /// <summary>
    /// Bytes allocated on the capture thread since it started, as of its last frame: steady while
    /// the source runs in steady state. For benchmarks and tests; 0 for a source stepped by hand.
    /// </summary>
    public long CaptureThreadAllocatedBytes => Interlocked.Read(ref captureThreadBytes);

    /// <summary>The capture thread, after each frame: notes what the thread has allocated so far.</summary>
    protected void NoteCaptureThreadAllocations() =>
        Interlocked.Exchange(ref captureThreadBytes, GC.GetAllocatedBytesForCurrentThread());

    /// <summary>
    /// Makes <paramref name="frame"/> the newest and hands it to the listeners; the source's hold on
    /// the frame before goes, so a pooled frame nobody else holds is used again.
    /// </summary>
    protected void Publish(CameraFrame frame)
    {
        var previous = Interlocked.Exchange(ref latest, frame);
        FrameArrived?.Invoke(frame);
        previous?.Release();
    }

    /// <summary>Tells listeners the device went away; call once, from the capture thread.</summary>
    protected void RaiseLost() => Lost?.Invoke();

    protected virtual void Dispose(bool disposing) { }
}
