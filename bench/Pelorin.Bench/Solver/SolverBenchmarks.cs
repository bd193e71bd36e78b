/*
 * Measures PitSolver through BenchmarkDotNet, one case per colour count. Setup fetches the case's
 * levels before timing, SolveHard solves them in turn, and StateColumns sets the job and adds two
 * result columns. Those columns don't use the value SolveHard returns: when they are filled in,
 * they solve the same levels again through StatesOf and relate the measured mean to that count.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pelorin.Solver;

namespace Pelorin.Bench.Solver;

/// <summary>
/// The solver on the hard level set: the three hardest of 200 random levels per colour count (9..15, two
/// empty pits). Columns add the states explored per solve and the time per explored state.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StateColumns))]
public class SolverBenchmarks
{
    private readonly PitSolver _solver = new();
    private int[][] _levels = [];

    /// <summary>
    /// Each value must be a colour count that HardLevels builds, 9 to 15: For looks it up in a
    /// dictionary, which throws for a missing key.
    /// </summary>
    [Params(9, 10, 11, 12, 13, 14, 15)]
    public int Colours { get; set; }

    /// <summary>
    /// The first use of HardLevels in a process builds the sets for all seven colour counts, 1,400
    /// solves, which must stay outside the timed method.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _levels = HardLevels.For(Colours);

    /// <summary>Solves the kept levels of this colour count, depth-first.</summary>
    [Benchmark]
    public long SolveHard()
    {
        long states = 0;
        foreach (int[] level in _levels)
            states += _solver.Solve(level, Colours + 2).ExploredStates;
        return states;
    }

    /// <summary>States one SolveHard call explores (the search is deterministic).</summary>
    public static long StatesOf(int colours)
    {
        var solver = new PitSolver();
        long states = 0;
        foreach (int[] level in HardLevels.For(colours))
            states += solver.Solve(level, colours + 2).ExploredStates;
        return states;
    }

    private sealed class StateColumns : ManualConfig
    {
        public StateColumns()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10));
            AddColumn(new StatesColumn(perState: false), new StatesColumn(perState: true));
        }
    }

    private sealed class StatesColumn(bool perState) : IColumn
    {
        public string Id => perState ? "NsPerState" : "States";
        public string ColumnName => perState ? "ns/state" : "States";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => perState ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => perState ? "Mean time per explored state" : "States explored per operation";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            int colours = (int)benchmarkCase.Parameters["Colours"];
            // Solves the levels anew for each cell; the fixed seed in HardLevels makes them the
            // same set that was timed.
            long states = StatesOf(colours);
            if (!perState)
                return states.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The mean is in nanoseconds per SolveHard call, so 6,000,000 ns over 40,000 states
            // gives 150.0; a case without results shows a dash.
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is null ? "-" : (mean.Value / states).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
