namespace Framelink.Platform.Ar.Tracking;

/// <summary>Knobs of the image tracker. The defaults are tuned for 640 × 480 camera images.</summary>
public sealed record TrackerSettings
{
    /// <summary>Keypoints sought in each camera frame while detecting.</summary>
    public int FrameFeatures { get; init; } = 400;

    /// <summary>
    /// Pyramid levels of the frame's keypoint search (each <see cref="FrameLevelScale"/> × smaller).
    /// Few are needed: the target picture is described over a deep pyramid, which covers it
    /// appearing small in the frame. The coarsest level is what still finds a blurred picture.
    /// </summary>
    public int FrameLevels { get; init; } = 3;

    /// <summary>
    /// How much smaller each pyramid level of the frame's keypoint search is than the one before.
    /// Few coarse steps reach as far down as many fine ones for less work; the target's own finer
    /// pyramid fills in the scales between.
    /// </summary>
    public float FrameLevelScale { get; init; } = 1.3f;

    /// <summary>
    /// When the frame's own search finds nothing, its middle (this share of its width and height)
    /// is searched again enlarged by <see cref="CloseSearchScale"/>: a picture a tenth of the frame
    /// wide is too small for the keypoints of the frame as it is. 1 turns the close search off.
    /// </summary>
    public double CloseSearchScale { get; init; } = 2;

    public double CloseSearchRegion { get; init; } = 0.6;

    /// <summary>
    /// Keypoints sought in the enlarged middle. Amid other detailed pictures the search shares its
    /// keypoints out by how strong they are, not where they are, so a far picture gets its share of
    /// a large budget or none worth matching.
    /// </summary>
    public int CloseSearchFeatures { get; init; } = 3500;

    /// <summary>
    /// Grey-level step a keypoint of the close search must stand out by (the frame's own search
    /// asks for 12). A small, far picture is softened by the optics and the enlargement, so its
    /// corners are fainter.
    /// </summary>
    public int CloseSearchCornerContrast { get; init; } = 6;

    /// <summary>
    /// Last, the whole frame is searched shrunk by this factor: a heavily blurred picture keeps its
    /// keypoints only at coarse scales. 1 turns the shrunk search off.
    /// </summary>
    public double ShrunkSearchScale { get; init; } = 0.5;

    /// <summary>Keypoints kept from a target picture.</summary>
    public int TargetFeatures { get; init; } = 1500;

    /// <summary>Also describe the target as seen tilted 50° to each side, so steep views still match.</summary>
    public bool TiltedViews { get; init; } = true;

    /// <summary>A target picture is analysed at this size of its longer side.</summary>
    public int TargetAnalysisSize { get; init; } = 640;

    /// <summary>Below this size of its shorter side, a picture is too small to track.</summary>
    public int MinTargetSide { get; init; } = 48;

    /// <summary>A target with fewer keypoints than this has too little texture to be found again.</summary>
    public int MinTargetFeatures { get; init; } = 40;

    /// <summary>Lowe's ratio: a match is kept when it is clearly better than the second best.</summary>
    public double RatioTest { get; init; } = 0.8;

    public double RansacThreshold { get; init; } = 5.0;

    /// <summary>Matches that must agree with the homography for a detection to count.</summary>
    public int MinInliers { get; init; } = 15;

    /// <summary>
    /// Correlation of the frame's pixels with the picture, placed where a detection puts it, below
    /// which the detection is refused as a chance fit (true finds score about 0.8 and above).
    /// </summary>
    public double MinAgreement { get; init; } = 0.7;

    /// <summary>Points fitted when a detection is sharpened; more points, a steadier fit.</summary>
    public int AlignPoints { get; init; } = 160;

    /// <summary>Points followed between detections (the strongest of those aligned); fewer points, cheaper frames.</summary>
    public int TrackPoints { get; init; } = 100;

    /// <summary>Smooth followed corners from frame to frame (see <see cref="CornerFilter"/>); off reports each frame's own fit.</summary>
    public bool SmoothCorners { get; init; } = true;

    /// <summary>Tracking is lost when fewer followed points than this agree with one homography.</summary>
    public int MinTrackedPoints { get; init; } = 12;
}
