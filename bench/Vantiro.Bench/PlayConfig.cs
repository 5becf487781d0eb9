/*
 * Sets how the whole-frame benchmarks are run and adds a frame-rate column to their report.
 * BenchmarkDotNet creates the config from the attribute that names it, and asks the column for one
 * text per benchmark case when it prints the summary.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vantiro.Bench;

/// <summary>
/// Whole-frame benchmarks: one invocation per iteration (each is thousands of frames after its own setup),
/// and a column that turns the mean cost of a frame into frames a second.
/// </summary>
public sealed class PlayConfig : ManualConfig
{
    public PlayConfig()
    {
        // Iteration setup runs once per iteration, so a second invocation would go on from the
        // state the first one left behind.
        AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15));
        AddColumn(new FramesPerSecondColumn());
    }

    private sealed class FramesPerSecondColumn : IColumn
    {
        public string Id => nameof(FramesPerSecondColumn);

        public string ColumnName => "Frames/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Frames a second on one core: 1 s over the mean cost of a frame";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var nanoseconds = summary[benchmarkCase]?.ResultStatistics?.Mean;
            // The mean is in nanoseconds per operation: 50,000 ns gives 1e9 / 50,000, shown as
            // 20,000. A case without results, or with a mean of 0, shows a dash.
            return nanoseconds is > 0 ? (1e9 / nanoseconds.Value).ToString("N0", CultureInfo.InvariantCulture) : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
