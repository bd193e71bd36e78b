namespace Pelorin.Solver;

/// <summary>
/// Finds a move list that sorts a puzzle state, or proves there is none by exhausting the reachable states.
/// States are compared in canonical form (pit codes sorted), so pits that differ only in order count once.
/// One instance reuses its buffers across solves; it is not thread-safe, use one per thread.
/// </summary>
public sealed partial class PitSolver
{
    /// <summary>Most pits a state may have.</summary>
    public const int MaxPits = 20;

    private const int MaxSlotValue = 17;

    private readonly StateSet _set = new();
    private readonly ushort[] _pits = new ushort[MaxPits];
    private readonly ushort[] _sorted = new ushort[MaxPits];
    private readonly ulong[] _key = new ulong[(MaxPits + 3) / 4];
    private readonly int[] _colourMap = new int[MaxSlotValue + 1];
    private readonly int[] _colourCount = new int[MaxSlotValue + 1];
    private int _pitCount;
    private int _width;
    private long _generated;

    /// <summary>
    /// Solves the state given as <paramref name="pitCount"/> pits of four slots each (slot 0 the bottom place,
    /// 0 an empty place, 1..17 a colour). Empty places below people are closed up first.
    /// </summary>
    public SolveResult Solve(ReadOnlySpan<int> slots, int pitCount, SolveOptions options)
    {
        if (!Load(slots, pitCount, out bool countsFit))
            return new SolveResult(SolveStatus.Invalid, [], 0, 0);
        _generated = 0;
        _set.Reset(_width);
        if (!countsFit)
            return new SolveResult(SolveStatus.Unsolvable, [], 0, 0);
        int budget = Math.Max(1, options.MaxStates);
        return options.Mode == SolveMode.Shortest ? SolveShortest(budget) : SolveFast(budget);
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
        _width = (pitCount + 3) / 4;
        countsFit = true;
        for (int c = 1; c <= MaxSlotValue; c++)
        {
            if (_colourCount[c] % PitCode.Capacity != 0)
                countsFit = false;
        }
        return true;
    }

    /// <summary>Sorts the pit codes and packs them four to a ulong into <see cref="_key"/>.</summary>
    private ReadOnlySpan<ulong> Canonical(ReadOnlySpan<ushort> pits)
    {
        int n = pits.Length;
        Span<ushort> sorted = _sorted.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            ushort v = pits[i];
            int j = i - 1;
            while (j >= 0 && sorted[j] < v)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = v;
        }
        Span<ulong> key = _key.AsSpan(0, _width);
        key.Clear();
        for (int i = 0; i < n; i++)
            key[i >> 2] |= (ulong)sorted[i] << (16 * (i & 3));
        return key;
    }

    private static void Unpack(ReadOnlySpan<ulong> key, Span<ushort> pits)
    {
        for (int i = 0; i < pits.Length; i++)
            pits[i] = (ushort)(key[i >> 2] >> (16 * (i & 3)));
    }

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

    /// <summary>
    /// True when moving <paramref name="source"/> from pit index <paramref name="from"/> is worth trying:
    /// complete pits never move, and of several pits with the same contents only the first is a source.
    /// </summary>
    private static bool UsefulSource(ReadOnlySpan<ushort> pits, int from)
    {
        ushort source = pits[from];
        if (source == 0 || PitCode.IsComplete(source))
            return false;
        for (int k = 0; k < from; k++)
        {
            if (pits[k] == source)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Number of people the move carries, or 0 when it is illegal or pruned: a single-colour pit is never
    /// moved whole into an empty pit, only the first empty pit is a target, and of several targets with the
    /// same contents only the first is tried.
    /// </summary>
    private static int UsefulMove(ReadOnlySpan<ushort> pits, int from, int to)
    {
        ushort source = pits[from], target = pits[to];
        if (target == 0 && PitCode.IsSingleColour(source))
            return 0;
        int moved = PitCode.MovableCount(source, target);
        if (moved == 0)
            return 0;
        for (int k = 0; k < to; k++)
        {
            if (k != from && pits[k] == target)
                return 0;
        }
        return moved;
    }
}
