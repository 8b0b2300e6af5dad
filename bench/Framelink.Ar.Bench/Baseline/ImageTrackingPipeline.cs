using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// The tracker's work for one frame at a time, synchronously: for each target it follows the
/// points of the last frame when it has them, and detects afresh when it has none or loses them.
/// The <see cref="ImageTracker"/> runs it on its worker; tests and the benchmark call it directly.
/// Single-threaded: one caller at a time.
/// </summary>
public sealed class ImageTrackingPipeline : IDisposable
{
    /// <summary>Mean correction (pixels) of a first alignment above which a second pass is run.</summary>
    private const double SecondPassCorrection = 0.6;

    private readonly TrackerSettings settings;
    private readonly ILogger logger;
    private readonly ORB orb;
    private readonly PictureDetector detector;
    private readonly PictureAligner aligner;
    private readonly PointFollower follower;
    private readonly List<Slot> slots = [];
    private Mat? previousGray;
    private long previousSequence = -1;

    public ImageTrackingPipeline(TrackerSettings settings, ILogger logger)
    {
        this.settings = settings;
        this.logger = logger;
        orb = ORB.Create(settings.FrameFeatures, settings.FrameLevelScale, settings.FrameLevels, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        detector = new PictureDetector(settings);
        aligner = new PictureAligner(settings);
        follower = new PointFollower(settings);
    }

    /// <summary>How the last <see cref="Process"/> spent its time: true when it ran a full detection.</summary>
    public bool LastFrameDetected { get; private set; }

    /// <summary>Adds a target whose picture is still being analysed; it is reported as <see cref="TargetStatus.Analysing"/>.</summary>
    public void AddPending(int id, ImageTargetDefinition definition) => slots.Add(new Slot(id, definition));

    /// <summary>Completes a target's analysis: a null picture makes it <see cref="TargetStatus.Unusable"/> for good.</summary>
    public void SetPicture(int id, TargetPicture? picture)
    {
        var slot = slots.Find(s => s.Id == id);
        if (slot == null)
        {
            picture?.Dispose(); // removed while it was being analysed
            return;
        }
        slot.Picture = picture;
        slot.Status = picture == null ? TargetStatus.Unusable : TargetStatus.NotTracked;
    }

    /// <summary>Forgets what was being followed and the last frame, as after switching cameras: the next frame detects afresh.</summary>
    public void Reset()
    {
        foreach (var slot in slots)
        {
            slot.Points = null;
            if (slot.Status == TargetStatus.Tracked)
                slot.Status = TargetStatus.NotTracked;
        }
        previousGray?.Dispose();
        previousGray = null;
        previousSequence = -1;
    }

    public void Remove(int id)
    {
        var slot = slots.Find(s => s.Id == id);
        if (slot == null)
            return;
        slots.Remove(slot);
        slot.Picture?.Dispose();
    }

    /// <summary>
    /// The registered targets as they stand, without processing a frame: new targets and removals
    /// show up in the result before the next frame arrives. Tracked targets keep their last pose.
    /// </summary>
    public TrackerSnapshot Describe(TrackerSnapshot last) => last with
    {
        Targets = slots.Select(s => last.Find(s.Id) is { } seen && seen.Status == s.Status
            ? seen
            : new TargetObservation(s.Id, s.Definition.Name, s.Status == TargetStatus.Tracked ? TargetStatus.NotTracked : s.Status)).ToList(),
    };

    /// <summary>Tracks every target in <paramref name="frame"/> and returns the observations.</summary>
    public TrackerSnapshot Process(CameraFrame frame)
    {
        var gray = frame.ToGray();
        FrameFeatures? features = null;
        LastFrameDetected = false;
        // Following needs the frame just before; after a gap (dropped frames are fine, a restart is not) detect again.
        bool canFollow = previousGray != null && previousGray.Size() == gray.Size() && frame.Sequence > previousSequence;
        try
        {
            // Follow first, then search for the rest, keeping the keypoint search off the pictures
            // already found: a picture rich in detail would otherwise take most of the frame's
            // keypoints and starve the search for a plainer one beside it.
            var sought = new List<Slot>();
            foreach (var slot in slots)
                if (slot.Picture != null && !Follow(slot, slot.Picture, gray, canFollow))
                    sought.Add(slot);
            foreach (var slot in sought)
            {
                features ??= new FrameFeatures(gray, orb, MaskOutTracked(gray));
                LastFrameDetected = true;
                Detect(slot, slot.Picture!, gray, features);
            }
        }
        catch
        {
            gray.Dispose();
            throw;
        }
        finally
        {
            features?.Dispose();
        }
        var observations = slots.Select(s => Observe(s, frame)).ToList();
        // This frame becomes the one the next is followed from; nothing else holds it.
        previousGray?.Dispose();
        previousGray = gray;
        previousSequence = frame.Sequence;
        return new TrackerSnapshot(frame.Sequence, frame.Timestamp, observations);
    }

    /// <summary>Follows a tracked target's points into this frame; false when it is not (or no longer) tracked.</summary>
    private bool Follow(Slot slot, TargetPicture picture, Mat gray, bool canFollow)
    {
        TrackedPoints? now = null;
        if (slot.Points != null && canFollow)
        {
            now = follower.Follow(picture, slot.Points, previousGray!, gray);
            // Points bleed away over time; below half of those seeded, pick fresh ones where the picture now is.
            if (now != null && now.Frame.Length < now.Seeded / 2)
                now = aligner.Align(picture, now.H, gray) ?? now;
        }
        Update(slot, now, detected: false);
        return now != null;
    }

    private void Detect(Slot slot, TargetPicture picture, Mat gray, FrameFeatures features)
    {
        TrackedPoints? now = null;
        var found = detector.Detect(picture, features, gray.Width, gray.Height);
        if (found != null)
        {
            // When the first alignment had far to go (steep views, blur), the warp it started from
            // was off enough to bias it; a second pass from the better fit settles it.
            now = aligner.Align(picture, found.Value.H, gray);
            if (now != null && now.Correction > SecondPassCorrection)
                now = aligner.Align(picture, now.H, gray) ?? now;
        }
        Update(slot, now, detected: now != null);
    }

    /// <summary>A mask of the frame without the pictures tracked in it; null when none is.</summary>
    private Mat? MaskOutTracked(Mat gray)
    {
        Mat? mask = null;
        foreach (var slot in slots)
        {
            if (slot.Status != TargetStatus.Tracked || slot.Points == null || slot.Picture == null)
                continue;
            mask ??= new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
            var quad = slot.Points.H.Apply(slot.Picture.Corners).Select(c => new Point(c.X, c.Y)).ToArray();
            Cv2.FillConvexPoly(mask, quad, Scalar.All(0));
        }
        return mask;
    }

    private void Update(Slot slot, TrackedPoints? now, bool detected)
    {
        if (now != null && now.Frame.Length > settings.TrackPoints)
        {
            // Follow only the strongest; they come first.
            int n = settings.TrackPoints;
            now = now with { Frame = now.Frame[..n], Picture = now.Picture[..n], Seeded = n };
        }
        bool wasTracked = slot.Status == TargetStatus.Tracked;
        slot.Points = now;
        slot.Detected = detected;
        slot.Status = now != null ? TargetStatus.Tracked : TargetStatus.NotTracked;
        if (wasTracked != (now != null) && (now != null || !detected))
            logger.LogDebug("Image target {Name} {Change}.", slot.Definition.Name, now != null ? "found" : "lost");
    }

    private static TargetObservation Observe(Slot slot, CameraFrame frame)
    {
        var observation = new TargetObservation(slot.Id, slot.Definition.Name, slot.Status);
        if (slot.Status != TargetStatus.Tracked || slot.Points == null || slot.Picture == null)
            return observation;
        var picture = slot.Picture;
        var corners = slot.Points.H.Apply(picture.Corners);
        var cameraPose = PoseSolver.CameraFromTarget(corners, picture.PhysicalWidth, picture.PhysicalHeight, frame.Intrinsics);
        if (cameraPose == null)
            return observation with { Status = TargetStatus.NotTracked };
        return observation with
        {
            CameraPose = cameraPose.Value,
            WorldPose = frame.DevicePose.Compose(cameraPose.Value),
            ImageCorners = corners.Select(c => new Vector2(c.X, c.Y)).ToArray(),
            PhysicalSize = new Vector2(picture.PhysicalWidth, picture.PhysicalHeight),
            Detected = slot.Detected,
        };
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            slot.Picture?.Dispose();
        slots.Clear();
        previousGray?.Dispose();
        orb.Dispose();
    }

    private sealed class Slot(int id, ImageTargetDefinition definition)
    {
        public int Id { get; } = id;
        public ImageTargetDefinition Definition { get; } = definition;
        public TargetPicture? Picture { get; set; }
        public TargetStatus Status { get; set; } = TargetStatus.Analysing;
        public TrackedPoints? Points { get; set; }
        public bool Detected { get; set; }
    }
}
