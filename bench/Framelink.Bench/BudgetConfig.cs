using BenchmarkDotNet.Configs;

namespace Framelink.Bench;

/// <summary>Adds the frame-budget column to a benchmark's summary.</summary>
public sealed class BudgetConfig : ManualConfig
{
    public BudgetConfig() => AddColumn(new FrameBudgetColumn());
}
