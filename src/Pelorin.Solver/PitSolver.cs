using System.Diagnostics;

namespace Pelorin.Solver;

/// <summary>
/// Finds a move list that sorts a puzzle state, or proves there is none by exhausting the reachable states.
/// States are compared as sets of pits, so states that differ only in pit order count once.
/// One instance reuses its buffers across solves; it is not thread-safe, use one per thread.
/// </summary>
public sealed partial class PitSolver
{
    /// <summary>Most pits a state may have.</summary>
    public const int MaxPits = 20;

    private const int MaxSlotValue = 17;

    private readonly StateSet _set = new();
    private readonly ushort[] _pits = new ushort[MaxPits];
    private readonly int[] _colourMap = new int[MaxSlotValue + 1];
    private readonly int[] _colourCount = new int[MaxSlotValue + 1];
    private int _pitCount;
    private long _generated;
    // Stopwatch timestamp after which a search gives up; long.MaxValue without a time cap.
    private long _deadline;

    /// <summary>
    /// Solves the state given as <paramref name="pitCount"/> pits of four slots each (slot 0 the bottom place,
    /// 0 an empty place, 1..17 a colour). Empty places below people are closed up first.
    /// </summary>
    public SolveResult Solve(ReadOnlySpan<int> slots, int pitCount, SolveOptions options)
    {
        if (!Load(slots, pitCount, out bool countsFit))
            return new SolveResult(SolveStatus.Invalid, [], 0, 0);
        _generated = 0;
        _set.Reset(_pitCount);
        if (!countsFit)
            return new SolveResult(SolveStatus.Unsolvable, [], 0, 0);
        int budget = Math.Max(1, options.MaxStates);
        _deadline = options.MaxMilliseconds > 0
            ? Stopwatch.GetTimestamp() + options.MaxMilliseconds * Stopwatch.Frequency / 1000
            : long.MaxValue;
        return options.Mode switch
        {
            SolveMode.Shortest => SolveShortest(budget),
            SolveMode.Optimal => SolveOptimal(budget),
            _ => SolveFast(budget),
        };
    }

    /// <summary>Solves with the default options.</summary>
    public SolveResult Solve(ReadOnlySpan<int> slots, int pitCount) => Solve(slots, pitCount, SolveOptions.Default);

    private bool Load(ReadOnlySpan<int> slots, int pitCount, out bool countsFit)
    {
        countsFit = false;
        if (pitCount < 1 || pitCount > MaxPits || slots.Length != pitCount * PitCode.Capacity)
            return false;
        Array.Clear(_colourMap);
        Array.Clear(_colourCount);
        int colours = 0;
        Span<int> pit = stackalloc int[PitCode.Capacity];
        for (int p = 0; p < pitCount; p++)
        {
            for (int s = 0; s < PitCode.Capacity; s++)
            {
                int v = slots[p * PitCode.Capacity + s];
                if ((uint)v > MaxSlotValue)
                    return false;
                if (v != 0 && _colourMap[v] == 0)
                {
                    if (colours == PitCode.MaxColour)
                        return false;
                    _colourMap[v] = ++colours;
                }
                if (v != 0)
                    _colourCount[v]++;
                pit[s] = v == 0 ? 0 : _colourMap[v];
            }
            _pits[p] = PitCode.Pack(pit);
        }
        _pitCount = pitCount;
        countsFit = true;
        for (int c = 1; c <= MaxSlotValue; c++)
        {
            if (_colourCount[c] % PitCode.Capacity != 0)
                countsFit = false;
        }
        return true;
    }

    /// <summary>True when the time cap has passed; searches ask every few hundred states, not every state.</summary>
    private bool PastDeadline() => _deadline != long.MaxValue && Stopwatch.GetTimestamp() > _deadline;

    private static int NotDone(ReadOnlySpan<ushort> pits)
    {
        int n = 0;
        for (int i = 0; i < pits.Length; i++)
        {
            if (!PitCode.IsDone(pits[i]))
                n++;
        }
        return n;
    }
}
