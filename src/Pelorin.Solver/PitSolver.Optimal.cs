namespace Pelorin.Solver;

/// <summary>
/// Best-first search for a fewest-moves solution. The bound on the moves still needed never drops by more than one
/// per move, so the first time a sorted state is generated its path is a shortest one, and a state's first
/// expansion is at its least depth (stored states whose depth improves before expansion are queued again).
/// </summary>
public sealed partial class PitSolver
{
    // Open list: buckets by f (depth + bound), then by bound, smallest first; deeper states win ties, which
    // walks straight down a good line instead of widening. Entries are linked lists through _entryNext.
    private const int MaxF = 400;
    private const int MaxBound = 128;
    private readonly int[] _bucketHead = new int[MaxF * MaxBound];
    private int[] _entryNode = new int[4096];
    private int[] _entryNext = new int[4096];
    private int _entryCount;
    private short[] _depth = new short[1024];
    private byte[] _bound = new byte[1024];
    private bool[] _expanded = new bool[1024];
    // Pits each colour needs at the end: its people / 4.
    private readonly int[] _pitsNeeded = new int[PitCode.MaxColour + 1];
    private readonly int[] _bottoms = new int[PitCode.MaxColour + 1];

    private SolveResult SolveOptimal(int budget)
    {
        int n = _pitCount;
        Span<ushort> root = stackalloc ushort[n];
        _pits.AsSpan(0, n).CopyTo(root);
        if (NotDone(root) == 0)
            return new SolveResult(SolveStatus.Solved, [], 1, 0);
        CountNeeds(root);
        _bucketHead.AsSpan().Fill(-1);
        _entryCount = 0;
        _set.Add(root, PitHash.Of(root));
        EnsureNodes(0);
        _parent[0] = -1;
        _depth[0] = 0;
        _bound[0] = (byte)Math.Min(MaxBound - 1, Bound(root));
        _expanded[0] = false;
        Push(0, _bound[0], _bound[0]);
        int cursor = _bound[0] * MaxBound + _bound[0];
        Span<ushort> state = _work.AsSpan(0, n);
        int expansions = 0;
        while (true)
        {
            int node = Pop(ref cursor);
            if (node < 0)
                return new SolveResult(SolveStatus.Unsolvable, [], _set.Count, _generated);
            if (_expanded[node] || cursor / MaxBound != _depth[node] + _bound[node])
                continue; // queued again at a better depth, or already done
            _expanded[node] = true;
            if ((++expansions & 255) == 0 && PastDeadline())
                return new SolveResult(SolveStatus.LimitReached, [], _set.Count, _generated);
            _set.Get(node).CopyTo(state);
            ulong hash = PitHash.Of(state);
            Span<int> facts = _facts.AsSpan(0, n);
            FactsOf(state, facts);
            int moves = Generate(state, facts, 0);
            int childDepth = _depth[node] + 1;
            for (int m = 0; m < moves; m++)
            {
                int from = (_moves[m] >> 8) & 0xFF, to = _moves[m] & 0xFF;
                ushort oldFrom = state[from], oldTo = state[to];
                ushort newFrom = oldFrom, newTo = oldTo;
                PitCode.Apply(ref newFrom, ref newTo, PitCode.MovableCount(oldFrom, oldTo));
                state[from] = newFrom;
                state[to] = newTo;
                int child = _set.AddOrFind(state, PitHash.Replace(hash, oldFrom, oldTo, newFrom, newTo), out bool added);
                int bound = added ? Math.Min(MaxBound - 1, Bound(state)) : 0;
                state[from] = oldFrom;
                state[to] = oldTo;
                if (added)
                {
                    EnsureNodes(child);
                    _bound[child] = (byte)bound;
                    _expanded[child] = false;
                }
                else if (_expanded[child] || _depth[child] <= childDepth)
                {
                    continue;
                }
                _depth[child] = (short)childDepth;
                _parent[child] = node;
                _via[child] = from << 8 | to;
                if (_bound[child] == 0)
                    return new SolveResult(SolveStatus.Solved, Replay(child, root), _set.Count, _generated);
                int f = childDepth + _bound[child];
                if (f >= MaxF || _set.Count >= budget)
                    return new SolveResult(SolveStatus.LimitReached, [], _set.Count, _generated);
                Push(child, f, _bound[child]);
                cursor = Math.Min(cursor, f * MaxBound + _bound[child]);
            }
        }
    }

    /// <summary>
    /// Moves still needed, at least: every run above a pit's bottom run must leave its pit once, and of the pits
    /// whose bottom run has one colour all but the ones that colour fills at the end must be emptied. One move
    /// clears at most one such run or one such pit; the bound is 0 exactly when the state is sorted.
    /// </summary>
    private int Bound(ReadOnlySpan<ushort> pits)
    {
        Span<int> bottoms = _bottoms;
        bottoms.Clear();
        int bound = 0;
        for (int p = 0; p < pits.Length; p++)
        {
            ushort code = pits[p];
            if (code == 0)
                continue;
            bottoms[code & 15]++;
            int count = PitCode.Count(code);
            for (int s = 1; s < count; s++)
            {
                if (((code >> (4 * s)) & 15) != ((code >> (4 * (s - 1))) & 15))
                    bound++;
            }
        }
        for (int c = 1; c <= PitCode.MaxColour; c++)
        {
            if (bottoms[c] > _pitsNeeded[c])
                bound += bottoms[c] - _pitsNeeded[c];
        }
        return bound;
    }

    private void CountNeeds(ReadOnlySpan<ushort> pits)
    {
        Array.Clear(_pitsNeeded);
        for (int p = 0; p < pits.Length; p++)
        {
            for (int s = 0; s < PitCode.Capacity; s++)
                _pitsNeeded[PitCode.Slot(pits[p], s)]++;
        }
        for (int c = 0; c <= PitCode.MaxColour; c++)
            _pitsNeeded[c] /= PitCode.Capacity;
    }

    private void Push(int node, int f, int bound)
    {
        if (_entryCount == _entryNode.Length)
        {
            Array.Resize(ref _entryNode, _entryCount * 2);
            Array.Resize(ref _entryNext, _entryCount * 2);
        }
        int bucket = f * MaxBound + bound;
        _entryNode[_entryCount] = node;
        _entryNext[_entryCount] = _bucketHead[bucket];
        _bucketHead[bucket] = _entryCount++;
    }

    /// <summary>Takes a node from the smallest non-empty bucket at or after <paramref name="cursor"/>; -1 when none is left.</summary>
    private int Pop(ref int cursor)
    {
        for (int b = cursor; b < _bucketHead.Length; b++)
        {
            int entry = _bucketHead[b];
            if (entry < 0)
                continue;
            _bucketHead[b] = _entryNext[entry];
            cursor = b;
            return _entryNode[entry];
        }
        cursor = _bucketHead.Length;
        return -1;
    }

    private void EnsureNodes(int index)
    {
        if (index >= _parent.Length)
        {
            int size = Math.Max(_parent.Length * 2, index + 1);
            Array.Resize(ref _parent, size);
            Array.Resize(ref _via, size);
        }
        if (index >= _depth.Length)
        {
            int size = Math.Max(_depth.Length * 2, index + 1);
            Array.Resize(ref _depth, size);
            Array.Resize(ref _bound, size);
            Array.Resize(ref _expanded, size);
        }
    }
}
