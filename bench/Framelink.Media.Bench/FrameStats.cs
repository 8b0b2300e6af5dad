namespace Framelink.Media.Bench;

/// <summary>Main-thread work per frame, in milliseconds, and its share of the 60 fps budget.</summary>
/// <param name="GcPauses">Milliseconds of each frame spent in garbage-collection pauses (any thread's allocations can cause them).</param>
/// <param name="CpuMilliseconds">Main-thread CPU time of each frame: its own work, without the waits for a core.</param>
internal sealed record FrameStats(string Name, double[] Milliseconds, double[] GcPauses, double[] CpuMilliseconds)
{
    public const double BudgetMs = 1000.0 / 60;

    public double Percentile(double p)
    {
        var sorted = Milliseconds.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public double Median => Percentile(0.5);
    public double Max => Milliseconds.Max();
    public int OverBudget => Milliseconds.Count(m => m > BudgetMs);

    /// <summary>The p99 of frame work with each frame's collection pauses taken out: the frame loop's own cost.</summary>
    public double P99WithoutGc => P99(Milliseconds.Zip(GcPauses, (m, g) => Math.Max(0, m - g)));

    public double CpuP99 => P99(CpuMilliseconds);

    private static double P99(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public string Row() =>
        $"{Name,-34} {Milliseconds.Length,6} {Median,8:0.000} {Percentile(0.99),8:0.000} {Max,8:0.000}   {Median / BudgetMs,6:0.000} {Percentile(0.99) / BudgetMs,6:0.000} {Max / BudgetMs,6:0.000} {OverBudget,5} {GcPauses.Sum(),8:0.0} {P99WithoutGc / BudgetMs,9:0.000} {CpuP99 / BudgetMs,9:0.000}";

    public static string Header =>
        $"{"run",-34} {"frames",6} {"med ms",8} {"p99 ms",8} {"max ms",8}   {"med/B",6} {"p99/B",6} {"max/B",6} {"over",5} {"gc ms",8} {"p99-gc/B",9} {"cpu99/B",9}";
}
