namespace Framelink.Platform.Ar.Quality;

/// <summary>
/// How well a picture will track: 0 to 5 stars, the one thing to improve (an English term for
/// the localization lookup), and the measures behind them.
/// </summary>
/// <param name="Keypoints">Keypoints the tracker keeps for the picture (face-on and tilted views); 0 when it refuses the picture.</param>
/// <param name="Coverage">Share of the picture's 4 × 4 cells that hold keypoints, 0 to 1.</param>
/// <param name="ViewsFound">Of <see cref="TargetQualityAnalyzer.Views"/> synthetic camera views, how many the tracker's detector finds.</param>
public sealed record TargetQuality(int Stars, string Advice, int Keypoints, float Coverage, int ViewsFound)
{
    public const string LowDetail = "Low detail: pick a picture with more texture";
    public const string Bunched = "Detail in one spot only: pick a picture textured all over";
    public const string HardAtAngle = "Hard to find at an angle: pick a picture with more distinct shapes";
    public const string Unreadable = "This picture cannot be read";
    public const string Good = "Tracks well";
}
