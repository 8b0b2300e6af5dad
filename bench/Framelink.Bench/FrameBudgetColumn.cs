/*
 * Turns a benchmark's mean time into a percentage of one 60 fps frame for the summary table; both
 * GetValue overloads end in the same calculation.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Framelink.Bench;

/// <summary>Mean time of one operation as a share of a 60 fps frame (16.7 ms).</summary>
public sealed class FrameBudgetColumn : IColumn
{
    /// <summary>
    /// In nanoseconds, the unit of BenchmarkDotNet's statistics: about 16,666,667.
    /// </summary>
    const double BudgetNs = 1e9 / 60;

    public string Id => nameof(FrameBudgetColumn);
    public string ColumnName => "Of 16.7 ms frame";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Mean time per frame as a percentage of the 60 fps frame budget";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case without a report or results shows a dash. Otherwise a mean of 1,000,000 ns gives
        // 6.00 %; the style argument has no effect.
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats is null ? "-" : $"{100 * stats.Mean / BudgetNs:0.00} %";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
