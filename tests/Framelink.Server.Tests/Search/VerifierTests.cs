using Framelink.Server.Search;
using OpenCvSharp;

namespace Framelink.Server.Tests.Search;

/// <summary>
/// The verification on made-up correspondences: a target of 100 keypoints, <c>agreeing</c> of them placed in the query
/// by a homography and the rest scattered, every descriptor matching its own exactly.
/// </summary>
public sealed class VerifierTests
{
    [Theory]
    // A weak match: accepted when it is coherent, refused when the outline is skewed or too few of its matches agree.
    [InlineData(35, 100, false, true)]
    [InlineData(35, 100, true, false)]
    [InlineData(25, 100, false, false)]
    // A strong match stands even when skewed.
    [InlineData(60, 100, true, true)]
    // Too few inliers for anything.
    [InlineData(15, 100, false, false)]
    public void A_match_needs_enough_coherent_inliers(int agreeing, int total, bool skewed, bool accepted)
    {
        var (query, target) = Correspondences(agreeing, total, skewed);

        var inliers = Verifier.Inliers(query, target);

        Assert.True(accepted ? inliers >= agreeing - 2 : inliers == 0, $"{inliers} inliers: {Verifier.Verify(query, target)}");
    }

    [Theory]
    // Few votes are weak evidence: a coherent match of 35 inliers counts only for a candidate with enough votes, one of
    // 60 for any candidate.
    [InlineData(35, 6, true)]
    [InlineData(35, 3, false)]
    [InlineData(60, 3, true)]
    public void A_candidate_with_few_votes_needs_strong_inliers(int agreeing, float votes, bool found)
    {
        var (query, target) = Correspondences(agreeing, 100, skewed: false);

        var hits = PictureSearch.Rank([new Candidate(7, target, votes)], query, sureVotes: 4, workers: 2);

        Assert.Equal(found, hits is [{ TargetId: 7 }]);
    }

    private static (Features Query, Features Target) Correspondences(int agreeing, int total, bool skewed)
    {
        var random = new Random(agreeing * 31 + (skewed ? 1 : 0));
        const int width = 360, height = 480;
        var descriptors = new ulong[total * Features.Words];
        for (var i = 0; i < descriptors.Length; i++) descriptors[i] = (ulong)random.NextInt64();
        // Near-affine: scaled and moved; skewed: the bottom side a third of the top one, as no framed poster looks.
        Point2f[] outline = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        Point2f[] placed = skewed
            ? [new(100, 40), new(500, 40), new(367, 420), new(233, 420)]
            : [new(150, 50), new(440, 60), new(450, 430), new(140, 420)];
        using var h = Cv2.GetPerspectiveTransform(outline, placed);
        var targetPoints = new float[total * 2];
        var queryPoints = new float[total * 2];
        var inTarget = new Point2d[total];
        for (var i = 0; i < total; i++)
        {
            inTarget[i] = new Point2d(random.NextDouble() * width, random.NextDouble() * height);
            targetPoints[2 * i] = (float)inTarget[i].X; targetPoints[2 * i + 1] = (float)inTarget[i].Y;
        }
        var mapped = Cv2.PerspectiveTransform(inTarget, h);
        for (var i = 0; i < total; i++)
        {
            var p = i < agreeing ? mapped[i] : new Point2d(random.NextDouble() * 640, random.NextDouble() * 480);
            queryPoints[2 * i] = (float)p.X; queryPoints[2 * i + 1] = (float)p.Y;
        }

        return (new Features(queryPoints, descriptors, 640, 480), new Features(targetPoints, descriptors, width, height));
    }
}
