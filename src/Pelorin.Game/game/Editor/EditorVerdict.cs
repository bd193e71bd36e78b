using Pelorin.Solver;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;

namespace Pelorin;

/// <summary>
/// The editor's live line: each change of the draft is proven on one background thread with tight caps, newest
/// first (a change made while the solver works replaces the waiting one), and the frame only reads the last
/// answer. Only a draft whose answer is "solvable" for its current version may be saved or shared.
/// </summary>
public sealed class EditorVerdict : IDisposable
{
    public const string SolvableText = "可以完成：最少{0}步";
    public const string NotSolvableText = "这个关卡无解";
    public const string PeopleText = "颜色{0}有{1}人（需要{2}）";
    public const string TooHardText = "这个关卡太难，无法检查";
    public const string RulesText = "这个关卡不符合规则";
    public const string EmptyText = "放上人物来制作关卡";
    public const string CheckingText = "正在检查关卡…";

    /// <summary>Caps of one check: well inside the editor's answer time on the largest layout.</summary>
        // Two searches may run (fewest moves, then any win), each under the time cap.
    public static readonly SolveOptions Caps = new(SolveMode.Optimal, 300_000, 45);

    readonly object _gate = new();
    readonly Thread _thread;
    readonly PitSolver _solver = new();
    (int Version, LevelRow Row)? _waiting;
    bool _stopped;

    /// <summary>An answer: the draft version it is for, and the verdict.</summary>
    public sealed record Answer(int Version, LevelVerdict Verdict);

    volatile Answer? _latest;

    /// <summary>The newest answer (written by the worker as one reference, read by the frame).</summary>
    public Answer? Latest => _latest;

    public EditorVerdict()
    {
        _thread = new Thread(Work) { IsBackground = true, Name = "editor verdict" };
        _thread.Start();
    }

    /// <summary>Asks for the verdict of <paramref name="draft"/> as it is now.</summary>
    public void Submit(LevelDraft draft)
    {
        lock (_gate)
        {
            _waiting = (draft.Version, draft.ToRow());
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>True when the last answer is for <paramref name="draft"/>'s current version and says it can be won.</summary>
    public bool Proven(LevelDraft draft) => Latest is { } l && l.Version == draft.Version && l.Verdict.Solvable;

    /// <summary>One verdict, on the calling thread (the benchmark, a test).</summary>
    public static LevelVerdict Check(PitSolver solver, LevelRow row) =>
        IsEmpty(row) ? new LevelVerdict(0, false, new CodeProblem(CodeFault.Shape, "no people"), 0) : LevelProof.Check(solver, row, Caps);

    /// <summary>The line's locale key and its arguments for <paramref name="verdict"/>.</summary>
    public static (string Key, object[] Args) Line(LevelVerdict verdict, LevelRow row)
    {
        if (verdict.Solvable) return (SolvableText, [verdict.Par]);
        var problem = verdict.Problem!;
        if (problem.Fault == CodeFault.Shape && IsEmpty(row)) return (EmptyText, []);
        if (problem.Fault == CodeFault.NotSolvable) return (NotSolvableText, []);
        if (problem.Fault == CodeFault.TooHard) return (TooHardText, []);
        var counts = PeopleCounts(row);
        for (int c = 1; c < counts.Length; c++)
            if (counts[c] % PitCode.Capacity != 0) return (PeopleText, [c, counts[c], (counts[c] / PitCode.Capacity + 1) * PitCode.Capacity]);
        return (RulesText, []);
    }

    static bool IsEmpty(LevelRow row) => row.Desc.Replace("0", "").Replace("|", "").Length == 0;

    static int[] PeopleCounts(LevelRow row)
    {
        var counts = new int[LevelDesc.MaxValue + 1];
        if (!LevelDesc.TryParse(row.Desc, out int[][] pits, out _)) return counts;
        foreach (int[] pit in pits)
            foreach (int v in pit)
                counts[v]++;
        return counts;
    }

    void Work()
    {
        while (true)
        {
            (int Version, LevelRow Row) job;
            lock (_gate)
            {
                while (_waiting == null && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                job = _waiting!.Value;
                _waiting = null;
            }
            LevelVerdict verdict;
            try { verdict = Check(_solver, job.Row); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { verdict = new LevelVerdict(0, false, new CodeProblem(CodeFault.TooHard, ex.Message), 0); }
            _latest = new Answer(job.Version, verdict);
        }
    }

    /// <summary>Ends the worker: it stops after the check it may be running (the frame does not wait for it).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.Pulse(_gate);
        }
    }
}
