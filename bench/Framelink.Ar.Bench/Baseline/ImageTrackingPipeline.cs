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

    /// <summary>The same for a picture seen steeply (opposite sides differing by a fifth or more), whose warp the rough fit biases most.</summary>
    private const double SteepSecondPassCorrection = 0.25;

    /// <summary>Share of the frame's width below which a picture counts as far off (see <see cref="FrameSearch.Enlarges"/>).</summary>
    private const double SmallPicture = 0.2;

    /// <summary>Side, as a share of the frame's width, of the patches a small picture's matches are sought in.</summary>
    private const double NearbyPatch = 0.15;

    private readonly TrackerSettings settings;
    private readonly ILogger logger;
    private readonly List<FrameSearch> searches;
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
        searches = FrameSearch.For(settings);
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
        LastFrameDetected = false;
        // Following needs the frame just before; after a gap (dropped frames are fine, a restart is not) detect again.
        bool canFollow = previousGray != null && previousGray.Size() == gray.Size() && frame.Sequence > previousSequence;
        try
        {
            // Follow first, then search for the rest, keeping the keypoint search off the pictures
            // already found: a picture rich in detail would otherwise take most of the frame's
            // keypoints and starve the search for a plainer one beside it.
            var sought = new List<Slot>();
            var followed = canFollow ? slots.Where(s => s.Picture != null && s.Points != null).ToList() : [];
            var moved = follower.Follow(followed.Select(s => (s.Picture!, s.Points!)).ToList(), previousGray!, gray);
            for (int i = 0; i < followed.Count; i++)
                Followed(followed[i], followed[i].Picture!, moved[i], gray);
            foreach (var slot in slots)
                if (slot.Picture != null && !followed.Contains(slot))
                    Followed(slot, slot.Picture, null, gray);
            foreach (var slot in slots)
                if (slot.Picture != null && slot.Status != TargetStatus.Tracked)
                    sought.Add(slot);
            // The frame's own search finds most pictures; only what it misses is sought again, closer
            // up in the middle (small, far pictures) and then on a shrunk frame (heavy blur).
            foreach (var search in searches)
            {
                if (sought.Count == 0)
                    break;
                // A picture lost just now is sought on that frame only as it was last seen: large
                // ones by the frame's own search, small ones also enlarged. The rest waits for the
                // next frame, so that losing a picture costs no more than a frame of searching.
                var here = sought.Where(s => s.LostWidth == 0 || search.IsFrameItself || (search.Enlarges && s.LostWidth < gray.Width * SmallPicture)).ToList();
                if (here.Count == 0)
                    continue;
                LastFrameDetected = true;
                using var features = search.Run(gray, MaskOutTracked(gray));
                // The enlarged middle is searched for small pictures: among other detailed ones,
                // their matches are sought in patches of about their size too.
                int nearby = search.Enlarges ? (int)(gray.Width * NearbyPatch) : 0;
                foreach (var slot in here)
                    Detect(slot, slot.Picture!, gray, features, nearby);
                sought.RemoveAll(s => s.Status == TargetStatus.Tracked);
            }
        }
        catch
        {
            gray.Dispose();
            throw;
        }
        var observations = slots.Select(s => Observe(s, frame)).ToList();
        // This frame becomes the one the next is followed from; nothing else holds it.
        previousGray?.Dispose();
        previousGray = gray;
        previousSequence = frame.Sequence;
        return new TrackerSnapshot(frame.Sequence, frame.Timestamp, observations);
    }

    /// <summary>Takes a target's followed points (null when following lost it, or it was not followed) as its state for this frame.</summary>
    private void Followed(Slot slot, TargetPicture picture, TrackedPoints? now, Mat gray)
    {
        slot.LostWidth = 0;
        // Points bleed away over time; below half of those seeded, pick fresh ones where the picture now is.
        if (now != null && now.Frame.Length < now.Seeded / 2)
            now = aligner.Align(picture, now.H, gray) ?? now;
        if (now == null && slot.Points != null)
        {
            var q = slot.Points.H.Apply(picture.Corners);
            slot.LostWidth = Math.Max(q.Max(p => p.X) - q.Min(p => p.X), q.Max(p => p.Y) - q.Min(p => p.Y));
        }
        Update(slot, now, detected: false);
    }

    private void Detect(Slot slot, TargetPicture picture, Mat gray, FrameFeatures features, int nearby)
    {
        TrackedPoints? now = null;
        var found = detector.Detect(picture, features, gray.Width, gray.Height, nearby);
        if (found != null)
        {
            // When the first alignment had far to go (steep views, blur), the warp it started from
            // was off enough to bias it; a second pass from the better fit settles it.
            now = aligner.Align(picture, found.Value.H, gray);
            if (now != null && now.Correction > (QuadCheck.IsSteep(now.H.Apply(picture.Corners)) ? SteepSecondPassCorrection : SecondPassCorrection))
                now = aligner.Align(picture, now.H, gray) ?? now;
            // The searches beyond the frame's own give chance fits more chances; only a picture whose
            // pixels are there where it was placed counts as found.
            if (now != null && now.Agreement < settings.MinAgreement)
                now = null;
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

    private TargetObservation Observe(Slot slot, CameraFrame frame)
    {
        var observation = new TargetObservation(slot.Id, slot.Definition.Name, slot.Status);
        if (slot.Status != TargetStatus.Tracked || slot.Points == null || slot.Picture == null)
        {
            slot.Filter.Reset();
            return observation;
        }
        var picture = slot.Picture;
        // A fresh detection starts the smoothing again; following smooths on from the frames before.
        if (slot.Detected || !settings.SmoothCorners)
            slot.Filter.Reset();
        var corners = slot.Filter.Apply(slot.Points.H.Apply(picture.Corners), frame.Timestamp);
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
        foreach (var search in searches)
            search.Dispose();
    }

    private sealed class Slot(int id, ImageTargetDefinition definition)
    {
        public int Id { get; } = id;
        public ImageTargetDefinition Definition { get; } = definition;
        public TargetPicture? Picture { get; set; }
        public TargetStatus Status { get; set; } = TargetStatus.Analysing;
        public TrackedPoints? Points { get; set; }
        public bool Detected { get; set; }
        public CornerFilter Filter { get; } = new();

        /// <summary>Size (pixels, the larger side of its bounds) at which the picture was last followed, on the frame following lost it; 0 otherwise.</summary>
        public float LostWidth { get; set; }
    }
}
