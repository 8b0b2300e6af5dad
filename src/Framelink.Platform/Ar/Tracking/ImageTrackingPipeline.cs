using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The tracker's work for one frame at a time, synchronously: for each target it follows the
/// points of the last frame when it has them, and detects afresh when it has none or loses them.
/// The <see cref="ImageTracker"/> runs it on its worker; tests and the benchmark call it directly.
/// Single-threaded: one caller at a time. Its steady work (following pictures already found, or a
/// frame with nothing to seek) reuses its buffers: <see cref="Track"/> then allocates nothing.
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
    private readonly GrayFrames frames = new();
    private readonly List<Slot> followed = [], sought = [], here = [];
    private TrackedPoints[] followedLast = [], followedNow = [];
    private TargetPicture[] followedPictures = [];
    private bool[] followedFound = [];
    private long previousSequence = -1;
    private TrackerFrame? processed;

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
            slot.Adopt(null);
            if (slot.Status == TargetStatus.Tracked)
                slot.Status = TargetStatus.NotTracked;
        }
        frames.ForgetPrevious();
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
    /// Writes into <paramref name="into"/> the registered targets as they stand, without processing
    /// a frame: new targets and removals show up in the result before the next frame arrives.
    /// Tracked targets keep their last pose from <paramref name="last"/>, the frame it describes too.
    /// </summary>
    public void Describe(TrackerFrame last, TrackerFrame into)
    {
        into.Start(last.FrameSequence, last.FrameTimestamp, slots.Count);
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            into.Set(i, last.TryFind(s.Id, out var seen) && seen.Status == s.Status
                ? seen
                : new TargetState(s.Id, s.Definition.Name, s.Status == TargetStatus.Tracked ? TargetStatus.NotTracked : s.Status));
        }
    }

    /// <summary>
    /// Tracks every target in <paramref name="frame"/> and returns the observations as a snapshot
    /// of their own (which allocates; the tracker's worker uses <see cref="Track"/>).
    /// </summary>
    public TrackerSnapshot Process(CameraFrame frame)
    {
        Track(frame, processed ??= new TrackerFrame());
        return processed.ToSnapshot();
    }

    /// <summary>Tracks every target in <paramref name="frame"/> and writes the observations into <paramref name="into"/>.</summary>
    public void Track(CameraFrame frame, TrackerFrame into)
    {
        frames.Take(frame);
        var gray = frames.Current.Mat;
        LastFrameDetected = false;
        // Following needs the frame just before; after a gap (dropped frames are fine, a restart is not) detect again.
        bool canFollow = frames.HasPrevious && frame.Sequence > previousSequence;
        try
        {
            Follow(canFollow, gray);
            // Then search for the rest, keeping the keypoint search off the pictures already found:
            // a picture rich in detail would otherwise take most of the frame's keypoints and
            // starve the search for a plainer one beside it.
            sought.Clear();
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
                here.Clear();
                foreach (var s in sought)
                    if (s.LostWidth == 0 || search.IsFrameItself || (search.Enlarges && s.LostWidth < gray.Width * SmallPicture))
                        here.Add(s);
                if (here.Count == 0)
                    continue;
                LastFrameDetected = true;
                using var features = search.Run(gray, MaskOutTracked(gray));
                // The enlarged middle is searched for small pictures: among other detailed ones,
                // their matches are sought in patches of about their size too.
                int nearby = search.Enlarges ? (int)(gray.Width * NearbyPatch) : 0;
                foreach (var slot in here)
                    Detect(slot, slot.Picture!, gray, features, nearby);
                for (int i = sought.Count - 1; i >= 0; i--)
                    if (sought[i].Status == TargetStatus.Tracked)
                        sought.RemoveAt(i);
            }
        }
        catch
        {
            // The next frame is not followed from this one.
            frames.ForgetCurrent();
            throw;
        }
        // This frame becomes the one the next is followed from.
        previousSequence = frame.Sequence;
        into.Start(frame.Sequence, frame.Timestamp, slots.Count);
        for (int i = 0; i < slots.Count; i++)
            into.Set(i, Observe(slots[i], frame));
    }

    /// <summary>Follows every picture found in the frame before (all in one flow call) and takes the outcome as each one's state.</summary>
    private void Follow(bool canFollow, Mat gray)
    {
        followed.Clear();
        if (canFollow)
            foreach (var slot in slots)
                if (slot.Picture != null && slot.Points != null)
                    followed.Add(slot);
        int n = followed.Count;
        if (followedLast.Length < n)
        {
            followedLast = new TrackedPoints[n];
            followedNow = new TrackedPoints[n];
            followedPictures = new TargetPicture[n];
            followedFound = new bool[n];
        }
        for (int i = 0; i < n; i++)
        {
            followedLast[i] = followed[i].Points!;
            followedNow[i] = followed[i].Spare();
            followedPictures[i] = followed[i].Picture!;
        }
        follower.Follow(followedLast.AsSpan(0, n), followedPictures.AsSpan(0, n), frames.Previous, frames.Current, gray.Width, gray.Height,
            followedNow.AsSpan(0, n), followedFound.AsSpan(0, n));
        foreach (var slot in slots)
            slot.FollowedNow = false;
        for (int i = 0; i < n; i++)
        {
            followed[i].FollowedNow = true;
            Followed(followed[i], followedPictures[i], followedFound[i] ? followedNow[i] : null, gray);
        }
        // Nothing of a removed target is kept alive by these.
        Array.Clear(followedLast, 0, n);
        Array.Clear(followedNow, 0, n);
        Array.Clear(followedPictures, 0, n);
        foreach (var slot in slots)
            if (slot.Picture != null && !slot.FollowedNow)
                Followed(slot, slot.Picture, null, gray);
    }

    /// <summary>Takes a target's followed points (null when following lost it, or it was not followed) as its state for this frame.</summary>
    private void Followed(Slot slot, TargetPicture picture, TrackedPoints? now, Mat gray)
    {
        slot.LostWidth = 0;
        // Points bleed away over time; below half of those seeded, pick fresh ones where the picture now is.
        if (now != null && now.Count < now.Seeded / 2)
        {
            var fresh = slot.Spare(now);
            if (aligner.Align(picture, now.H, gray, fresh))
                now = fresh;
        }
        if (now == null && slot.Points != null)
        {
            Span<Point2f> q = stackalloc Point2f[4];
            slot.Points.H.Apply(picture.CornerPoints, q);
            float minX = q[0].X, maxX = q[0].X, minY = q[0].Y, maxY = q[0].Y;
            foreach (var p in q)
            {
                minX = Math.Min(minX, p.X);
                maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
            slot.LostWidth = Math.Max(maxX - minX, maxY - minY);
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
            var first = slot.Spare();
            now = aligner.Align(picture, found.Value.H, gray, first) ? first : null;
            if (now != null && now.Correction > (QuadCheck.IsSteep(now.H.Apply(picture.CornerPoints)) ? SteepSecondPassCorrection : SecondPassCorrection))
            {
                var second = slot.Spare(first);
                if (aligner.Align(picture, now.H, gray, second))
                    now = second;
            }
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
            var quad = slot.Points.H.Apply(slot.Picture.CornerPoints).Select(c => new Point(c.X, c.Y)).ToArray();
            Cv2.FillConvexPoly(mask, quad, Scalar.All(0));
        }
        return mask;
    }

    private void Update(Slot slot, TrackedPoints? now, bool detected)
    {
        if (now != null && now.Count > settings.TrackPoints)
        {
            // Follow only the strongest; they come first.
            now.Truncate(settings.TrackPoints);
            now.Seeded = settings.TrackPoints;
        }
        bool wasTracked = slot.Status == TargetStatus.Tracked;
        slot.Adopt(now);
        slot.Detected = detected;
        slot.Status = now != null ? TargetStatus.Tracked : TargetStatus.NotTracked;
        if (wasTracked != (now != null) && (now != null || !detected))
            logger.LogDebug("Image target {Name} {Change}.", slot.Definition.Name, now != null ? "found" : "lost");
    }

    private TargetState Observe(Slot slot, CameraFrame frame)
    {
        if (slot.Status != TargetStatus.Tracked || slot.Points == null || slot.Picture == null)
        {
            slot.Filter.Reset();
            return new TargetState(slot.Id, slot.Definition.Name, slot.Status);
        }
        var picture = slot.Picture;
        // A fresh detection starts the smoothing again; following smooths on from the frames before.
        if (slot.Detected || !settings.SmoothCorners)
            slot.Filter.Reset();
        Span<Point2f> measured = stackalloc Point2f[4];
        Span<Point2f> corners = stackalloc Point2f[4];
        slot.Points.H.Apply(picture.CornerPoints, measured);
        slot.Filter.Apply(measured, frame.Timestamp, corners);
        var cameraPose = PoseSolver.CameraFromTarget(corners, picture.PhysicalWidth, picture.PhysicalHeight, frame.Intrinsics);
        if (cameraPose == null)
            return new TargetState(slot.Id, slot.Definition.Name, TargetStatus.NotTracked);
        return new TargetState(slot.Id, slot.Definition.Name, TargetStatus.Tracked)
        {
            CameraPose = cameraPose.Value,
            WorldPose = frame.DevicePose.Compose(cameraPose.Value),
            Corners = new ImageQuad(Corner(corners[0]), Corner(corners[1]), Corner(corners[2]), Corner(corners[3])),
            PhysicalSize = new Vector2(picture.PhysicalWidth, picture.PhysicalHeight),
            Detected = slot.Detected,
        };
    }

    private static Vector2 Corner(Point2f p) => new(p.X, p.Y);

    public void Dispose()
    {
        foreach (var slot in slots)
            slot.Picture?.Dispose();
        slots.Clear();
        frames.Dispose();
        follower.Dispose();
        aligner.Dispose();
        foreach (var search in searches)
            search.Dispose();
    }

    private sealed class Slot(int id, ImageTargetDefinition definition)
    {
        // Three point buffers, reused for good: the points held, and room for this frame's
        // following (or a detection's alignment) and for a second alignment beside it.
        private readonly TrackedPoints[] buffers = [new(), new(), new()];
        private int held = -1;

        public int Id { get; } = id;
        public ImageTargetDefinition Definition { get; } = definition;
        public TargetPicture? Picture { get; set; }
        public TargetStatus Status { get; set; } = TargetStatus.Analysing;

        /// <summary>Where the picture was last found or followed; null when it is not tracked.</summary>
        public TrackedPoints? Points => held < 0 ? null : buffers[held];

        public bool Detected { get; set; }
        public CornerFilter Filter { get; } = new();

        /// <summary>True while this frame's following has dealt with the target.</summary>
        public bool FollowedNow { get; set; }

        /// <summary>Size (pixels, the larger side of its bounds) at which the picture was last followed, on the frame following lost it; 0 otherwise.</summary>
        public float LostWidth { get; set; }

        /// <summary>A buffer that is neither the points held nor <paramref name="besides"/>.</summary>
        public TrackedPoints Spare(TrackedPoints? besides = null)
        {
            for (int i = 0; i < buffers.Length; i++)
                if (i != held && !ReferenceEquals(buffers[i], besides))
                    return buffers[i];
            throw new InvalidOperationException("No spare point buffer.");
        }

        /// <summary>Makes <paramref name="points"/> (one of this slot's buffers, or null) the points held.</summary>
        public void Adopt(TrackedPoints? points) => held = points == null ? -1 : Array.IndexOf(buffers, points);
    }
}
