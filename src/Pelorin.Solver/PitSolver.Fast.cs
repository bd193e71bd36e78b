namespace Pelorin.Solver;

/// <summary>Depth-first search with move ordering over the real pit order.</summary>
public sealed partial class PitSolver
{
    // Candidate moves of every frame on the stack, packed as score << 16 | from << 8 | to.
    private int[] _moves = new int[4096];
    // Per frame: first candidate, next candidate, end, and the move that entered the frame with the codes it replaced.
    private int[] _frameNext = new int[256];
    private int[] _frameEnd = new int[256];
    private int[] _frameMove = new int[256];
    private int[] _frameUndo = new int[256];
    // PitCode facts of every pit of the current state, kept in step with the pits: two change per move.
    private readonly int[] _facts = new int[MaxPits];

    private SolveResult SolveFast(int budget)
    {
        Span<ushort> pits = _pits.AsSpan(0, _pitCount);
        Span<int> facts = _facts.AsSpan(0, _pitCount);
        FactsOf(pits, facts);
        ulong hash = PitHash.Of(pits);
        _set.Add(pits, hash);
        int notDone = NotDone(pits);
        if (notDone == 0)
            return new SolveResult(SolveStatus.Solved, [], 1, 0);
        int depth = 0;
        _frameNext[0] = 0;
        _frameEnd[0] = Generate(pits, facts, 0);
        while (true)
        {
            if (_frameNext[depth] == _frameEnd[depth])
            {
                if (depth == 0)
                    return new SolveResult(SolveStatus.Unsolvable, [], _set.Count, _generated);
                UndoEntering(pits, depth, ref notDone, ref hash);
                depth--;
                continue;
            }
            int move = _moves[_frameNext[depth]++];
            int from = (move >> 8) & 0xFF, to = move & 0xFF;
            ushort oldFrom = pits[from], oldTo = pits[to];
            ushort newFrom = oldFrom, newTo = oldTo;
            PitCode.Apply(ref newFrom, ref newTo, PitCode.MovableCount(oldFrom, oldTo));
            pits[from] = newFrom;
            pits[to] = newTo;
            ulong childHash = PitHash.Replace(hash, oldFrom, oldTo, newFrom, newTo);
            if (_set.Add(pits, childHash) < 0)
            {
                pits[from] = oldFrom;
                pits[to] = oldTo;
                continue;
            }
            hash = childHash;
            facts[from] = PitCode.Facts(newFrom);
            facts[to] = PitCode.Facts(newTo);
            notDone += DoneDelta(oldFrom, newFrom) + DoneDelta(oldTo, newTo);
            depth++;
            EnsureFrames(depth);
            _frameMove[depth] = from << 8 | to;
            _frameUndo[depth] = oldFrom << 16 | oldTo;
            if (notDone == 0)
                return new SolveResult(SolveStatus.Solved, PathOf(depth), _set.Count, _generated);
            if (_set.Count >= budget || ((_set.Count & 255) == 0 && PastDeadline()))
                return new SolveResult(SolveStatus.LimitReached, [], _set.Count, _generated);
            int start = _frameEnd[depth - 1];
            _frameNext[depth] = start;
            _frameEnd[depth] = Generate(pits, facts, start);
        }
    }

    private void UndoEntering(Span<ushort> pits, int depth, ref int notDone, ref ulong hash)
    {
        int move = _frameMove[depth], undo = _frameUndo[depth];
        int from = move >> 8, to = move & 0xFF;
        ushort oldFrom = (ushort)(undo >> 16), oldTo = (ushort)undo;
        notDone -= DoneDelta(oldFrom, pits[from]) + DoneDelta(oldTo, pits[to]);
        hash = PitHash.Replace(hash, pits[from], pits[to], oldFrom, oldTo);
        pits[from] = oldFrom;
        pits[to] = oldTo;
        _facts[from] = PitCode.Facts(oldFrom);
        _facts[to] = PitCode.Facts(oldTo);
    }

    private static void FactsOf(ReadOnlySpan<ushort> pits, Span<int> facts)
    {
        for (int p = 0; p < pits.Length; p++)
            facts[p] = PitCode.Facts(pits[p]);
    }

    private static int DoneDelta(ushort before, ushort after) =>
        (PitCode.IsDone(before) ? 1 : 0) - (PitCode.IsDone(after) ? 1 : 0);

    private PitMove[] PathOf(int depth)
    {
        var path = new PitMove[depth];
        for (int d = 1; d <= depth; d++)
            path[d - 1] = new PitMove(_frameMove[d] >> 8, _frameMove[d] & 0xFF);
        return path;
    }

    private void EnsureFrames(int depth)
    {
        if (depth < _frameNext.Length)
            return;
        int size = _frameNext.Length * 2;
        Array.Resize(ref _frameNext, size);
        Array.Resize(ref _frameEnd, size);
        Array.Resize(ref _frameMove, size);
        Array.Resize(ref _frameUndo, size);
    }

    /// <summary>
    /// Writes the ordered candidate moves of the state at <paramref name="start"/> and returns the end. Pits
    /// with room are first bucketed by top colour, so each source only meets the pits that can take it.
    /// </summary>
    private int Generate(ReadOnlySpan<ushort> pits, ReadOnlySpan<int> facts, int start)
    {
        int n = pits.Length;
        if (start + n * n > _moves.Length)
            Array.Resize(ref _moves, Math.Max(_moves.Length * 2, start + n * n));
        Span<sbyte> head = stackalloc sbyte[PitCode.MaxColour + 1];
        Span<sbyte> next = stackalloc sbyte[MaxPits];
        head.Fill(-1);
        int firstEmpty = -1;
        for (int p = n - 1; p >= 0; p--)
        {
            int f = facts[p];
            int count = f & 7;
            if (count == 0)
                firstEmpty = p;
            else if (count < PitCode.Capacity)
            {
                int top = (f >> 3) & 15;
                next[p] = head[top];
                head[top] = (sbyte)p;
            }
        }
        int end = start;
        for (int from = 0; from < n; from++)
        {
            int f = facts[from];
            int count = f & 7;
            // Complete pits stay. (Equal sources are rare; the visited set catches their equal children.)
            if (count == 0 || (f & (1 << 10)) != 0)
                continue;
            int run = (f >> 7) & 7;
            int first = head[(f >> 3) & 15];
            for (int to = first; to >= 0; to = next[to])
            {
                if (to == from || SameEarlierTarget(pits, first, next, to, from))
                    continue;
                int targetFacts = facts[to];
                int moved = Math.Min(run, PitCode.Capacity - (targetFacts & 7));
                end = Insert(start, end, Score(pits[from], f, targetFacts, moved) << 16 | from << 8 | to);
            }
            // A single-colour pit moved whole into an empty pit only swaps places; one empty pit stands for all.
            if (firstEmpty >= 0 && run != count)
                end = Insert(start, end, Score(pits[from], f, 0, run) << 16 | from << 8 | firstEmpty);
        }
        _generated += end - start;
        return end;
    }

    /// <summary>True when a pit before <paramref name="to"/> in its bucket holds the same people (same outcome).</summary>
    private static bool SameEarlierTarget(ReadOnlySpan<ushort> pits, int first, ReadOnlySpan<sbyte> next, int to, int from)
    {
        for (int k = first; k != to; k = next[k])
        {
            if (k != from && pits[k] == pits[to])
                return true;
        }
        return false;
    }

    private int Insert(int start, int end, int entry)
    {
        int k = end;
        while (k > start && _moves[k - 1] < entry)
        {
            _moves[k] = _moves[k - 1];
            k--;
        }
        _moves[k] = entry;
        return end + 1;
    }

    /// <summary>
    /// Move ordering: whole runs onto matching pits first, especially onto single-colour pits and moves that
    /// complete a pit; moves that clear a pit or leave it single-coloured next; moves into empty pits late.
    /// </summary>
    private static int Score(ushort source, int sourceFacts, int targetFacts, int moved)
    {
        int score;
        int targetCount = targetFacts & 7;
        if (targetCount != 0)
        {
            score = moved == ((sourceFacts >> 7) & 7) ? 40 : 4;
            if ((targetFacts & (1 << 11)) != 0)
                score += targetCount + moved == PitCode.Capacity ? 50 : 20;
        }
        else
        {
            score = 10;
        }
        int left = (sourceFacts & 7) - moved;
        if (left == 0)
            score += 15;
        else if (PitCode.IsSingleColour((ushort)(source & ((1 << (4 * left)) - 1))))
            score += 10;
        return score;
    }
}
