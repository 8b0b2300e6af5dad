using Framelink.Platform.Ar.Camera;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The image tracker: targets are attached from any thread, analysed on the thread pool, and
/// tracked on a worker thread of the tracker's own. The worker always takes the newest frame
/// handed to <see cref="Submit"/> (an older one not yet started is dropped, never queued) and
/// publishes its result without allocating: it writes the targets' states into a
/// <see cref="TrackerFrame"/> of its own and swaps it with the published one under a short lock.
/// The main thread copies the result out with <see cref="CopyLatestTo"/> at the start of its
/// frame; <see cref="Latest"/> gives it as an immutable snapshot instead.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    private readonly TrackerSettings settings;
    private readonly ILogger logger;
    private readonly ImageTrackingPipeline pipeline;
    private readonly Queue<Action<ImageTrackingPipeline>> changes = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly BackgroundLoop worker;
    private readonly Lock changeGate = new();
    private CameraFrame? pending;
    private readonly Lock publishGate = new();
    // The worker writes into back; front is the published result, read only under publishGate.
    // Only the worker swaps them, so it may read front without the lock.
    private TrackerFrame back = new(), front = new();
    private long published;
    private TrackerSnapshot latest = TrackerSnapshot.Empty;
    private long latestPublished;
    private long lastSequence = -1;
    private int nextId;
    private long dropped;
    private volatile bool stopping;

    public ImageTracker(TrackerSettings settings, ILogger logger)
    {
        this.settings = settings;
        this.logger = logger;
        pipeline = new ImageTrackingPipeline(settings, logger);
        worker = BackgroundWork.StartLoop("Image tracker", Run, stop: () => RequestStop());
    }

    /// <summary>
    /// The newest published result as an immutable snapshot. Any thread. It is made on the
    /// caller's thread the first time it is asked for after a result is published (so it
    /// allocates then), and the same snapshot is returned until the next.
    /// </summary>
    public TrackerSnapshot Latest
    {
        get
        {
            lock (publishGate)
            {
                if (latestPublished != published)
                {
                    latest = front.ToSnapshot();
                    latestPublished = published;
                }
                return latest;
            }
        }
    }

    /// <summary>The camera frame the newest published result describes (0 before the first). Any thread; allocates nothing.</summary>
    public long FrameSequence
    {
        get
        {
            lock (publishGate)
                return front.FrameSequence;
        }
    }

    /// <summary>
    /// Copies the newest published result into <paramref name="into"/> (a buffer of the caller's,
    /// reused from call to call). Any thread; allocates nothing once the buffer has room for every target.
    /// </summary>
    public void CopyLatestTo(TrackerFrame into)
    {
        lock (publishGate)
            into.CopyFrom(front);
    }

    /// <summary>
    /// Raised on the tracker's worker after each new result is published. Handlers only pass the
    /// news on (to the main thread's hand-off); they read the result when they get there.
    /// </summary>
    public event Action? Published;

    /// <summary>Frames handed in but replaced by a newer one before the worker got to them.</summary>
    public long DroppedFrames => Interlocked.Read(ref dropped);

    /// <summary>
    /// Attaches a target. Returns its id at once; the picture is read and analysed in the background,
    /// and the target shows as <see cref="TargetStatus.Analysing"/> until then. A picture that cannot
    /// be used gives a target that is never tracked (and a log line).
    /// </summary>
    public int Add(ImageTargetDefinition definition)
    {
        int id = Interlocked.Increment(ref nextId);
        Change(p => p.AddPending(id, definition));
        _ = BackgroundWork.Run("Image target analysis", () =>
        {
            TargetPicture? picture = null;
            try
            {
                picture = TargetPicture.Analyse(definition, settings, logger);
            }
            catch (Exception e)
            {
                // Analysis runs native code on arbitrary files; whatever goes wrong, the target is simply unusable.
                logger.LogWarning(e, "Image target {Name}: analysing {Path} failed; it will never be tracked.", definition.Name, definition.Path);
            }
            Change(p => p.SetPicture(id, picture));
        });
        return id;
    }

    /// <summary>Forgets what was being followed: the next frame detects every target afresh.</summary>
    public void Reset() => Change(p => p.Reset());

    /// <summary>Detaches a target; from the next published snapshot on it is no longer reported.</summary>
    public void Remove(int targetId) => Change(p => p.Remove(targetId));

    /// <summary>
    /// Hands the worker a camera frame. Cheap, any thread. A frame already seen (same sequence) is
    /// ignored, so calling this every main-loop frame with the camera's newest frame is fine.
    /// </summary>
    public void Submit(CameraFrame? frame)
    {
        if (frame == null || frame.Sequence <= Interlocked.Read(ref lastSequence) || !frame.TryRetain())
            return;
        Interlocked.Exchange(ref lastSequence, frame.Sequence);
        // The worker holds the frame it is given until it is done with it; one replaced unseen is let go.
        if (Interlocked.Exchange(ref pending, frame) is { } replaced)
        {
            Interlocked.Increment(ref dropped);
            replaced.Release();
        }
        wake.Set();
    }

    public void Dispose()
    {
        if (!RequestStop())
            return;
        worker.Join(TimeSpan.FromSeconds(5));
        Interlocked.Exchange(ref pending, null)?.Release();
        pipeline.Dispose();
        wake.Dispose();
    }

    /// <summary>Asks the worker to return; false when it was asked before.</summary>
    private bool RequestStop()
    {
        lock (changeGate)
        {
            if (stopping)
                return false;
            stopping = true;
            wake.Set();
            return true;
        }
    }

    private void Change(Action<ImageTrackingPipeline> change)
    {
        lock (changeGate)
        {
            // After disposal (a target removed as the scene tears down, an analysis finishing late) there is nothing left to change.
            if (stopping)
                return;
            changes.Enqueue(change);
            wake.Set();
        }
    }

    private void Run()
    {
        while (!stopping)
        {
            wake.WaitOne();
            if (stopping)
                break;
            bool changed = ApplyChanges();
            var frame = Interlocked.Exchange(ref pending, null);
            try
            {
                if (frame != null)
                    pipeline.Track(frame, back);
                else if (changed)
                    pipeline.Describe(front, back);
                else
                    continue;
                lock (publishGate)
                {
                    (front, back) = (back, front);
                    published++;
                }
                Published?.Invoke();
            }
            catch (Exception e)
            {
                // One bad frame must not end tracking for the rest of the session.
                logger.LogError(e, "The image tracker failed on frame {Sequence}; carrying on with the next.", frame?.Sequence);
            }
            finally
            {
                frame?.Release();
            }
        }
    }

    private bool ApplyChanges()
    {
        bool any = false;
        while (true)
        {
            Action<ImageTrackingPipeline> change;
            lock (changeGate)
            {
                if (!changes.TryDequeue(out change!))
                    return any;
            }
            change(pipeline);
            any = true;
        }
    }
}
