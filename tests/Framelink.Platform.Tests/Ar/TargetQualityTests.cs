/*
 * Rates generated pictures with TargetQualityAnalyzer and checks stars, coverage and advice.
 * Blocks draws the pictures as PNG bytes, and its area and count decide whether detail is spread
 * out, confined to a corner or missing. Most assertions pass the whole rating as their message, so
 * a failure shows all its values.
 */
using Framelink.Platform.Ar.Quality;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

/// <summary>The target picture rating on pictures made to show each failure, and on a good one.</summary>
public sealed class TargetQualityTests
{
    // Seeded blocks of random grey levels over the given part of a 384 × 512 picture (the rest flat).
    static byte[] Blocks(int seed, Rect area, int count = 160)
    {
        // Mat takes rows before columns: 512 high, 384 wide.
        using var picture = new Mat(512, 384, MatType.CV_8UC3, Scalar.All(200));
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int w = random.Next(10, 60), h = random.Next(10, 60);
            // Keeps blocks inside the area: with a width of 150 and a 40 px block, x runs from 0
            // to 109. The floor of 1 keeps the range valid for a block larger than the area.
            var at = new Point(area.X + random.Next(Math.Max(1, area.Width - w)), area.Y + random.Next(Math.Max(1, area.Height - h)));
            Cv2.Rectangle(picture, new Rect(at, new Size(w, h)), new Scalar(random.Next(256), random.Next(256), random.Next(256)), -1);
        }
        Cv2.ImEncode(".png", picture, out var png);
        return png;
    }

    [Fact]
    public void A_picture_textured_all_over_rates_high_and_is_found_in_most_views()
    {
        var q = TargetQualityAnalyzer.Rate(Blocks(1, new Rect(0, 0, 384, 512)));
        Assert.True(q.Stars >= 4, q.ToString());
        Assert.True(q.ViewsFound >= TargetQualityAnalyzer.Views - 1, q.ToString());
        Assert.True(q.Coverage > 0.8f, q.ToString());
    }

    [Fact]
    public void A_flat_picture_rates_zero_with_the_low_detail_advice_and_one_that_is_no_picture_says_so()
    {
        // With no blocks drawn, only the even grey background is left.
        var flat = TargetQualityAnalyzer.Rate(Blocks(2, new Rect(0, 0, 384, 512), count: 0));
        Assert.Equal((0, TargetQuality.LowDetail), (flat.Stars, flat.Advice));
        // Bytes that do not decode must give a rating with its own advice, not an exception.
        var garbage = TargetQualityAnalyzer.Rate([1, 2, 3, 4]);
        Assert.Equal((0, TargetQuality.Unreadable), (garbage.Stars, garbage.Advice));
    }

    [Fact]
    public void Detail_in_one_corner_only_is_told_and_rates_below_an_even_picture()
    {
        var corner = TargetQualityAnalyzer.Rate(Blocks(3, new Rect(0, 0, 150, 150), count: 60));
        var even = TargetQualityAnalyzer.Rate(Blocks(3, new Rect(0, 0, 384, 512)));
        // The blocks lie within 150 × 150 px, about 11% of the picture, so coverage has to stay
        // well below that of an even one.
        Assert.True(corner.Coverage < 0.5f, corner.ToString());
        Assert.NotEqual(TargetQuality.Good, corner.Advice);
        Assert.True(corner.Stars < even.Stars, $"{corner} vs {even}");
    }
}
