using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// Where a target is in the last frame: the picture-to-frame homography and the points being
/// followed, each with its fixed position on the picture. Homographies are always fitted from the
/// picture positions, so following never accumulates drift beyond that of the points themselves.
/// </summary>
/// <param name="Correction">Mean distance (pixels) the last alignment moved the points from where the rough fit put them; 0 when not aligned.</param>
/// <param name="Agreement">
/// Correlation of the frame's pixels with the picture placed where the last alignment started from
/// (within <paramref name="Correction"/> of <paramref name="H"/>); 1 when not aligned.
/// </param>
internal sealed record TrackedPoints(Homography H, Point2f[] Frame, Point2f[] Picture, int Seeded, double Correction = 0, double Agreement = 1);
