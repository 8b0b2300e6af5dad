/*
 * Sorts the timings once on construction, so quantiles are read by rank; an empty set gives NaN.
 */
namespace Framelink.Ar.Bench;

/// <summary>Order statistics of a set of timings in milliseconds.</summary>
public sealed class Stats(IEnumerable<double> samples)
{
    private readonly double[] sorted = [.. samples.Order()];

    public int Count => sorted.Length;
    public double Median => At(0.5);
    public double P90 => At(0.9);
    public double Max => sorted.Length == 0 ? double.NaN : sorted[^1];
    public double Mean => sorted.Length == 0 ? double.NaN : sorted.Average();

    /// <summary>
    /// Nearest rank, without interpolation: for 2 samples the median's rank 0.5 rounds to even 0,
    /// the lower one.
    /// </summary>
    public double At(double quantile) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Round(quantile * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
