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

    private SolveResult SolveFast(int budget)
    {
        Span<ushort> pits = _pits.AsSpan(0, _pitCount);
        _set.Add(Canonical(pits));
        int notDone = NotDone(pits);
        if (notDone == 0)
            return new SolveResult(SolveStatus.Solved, [], 1, 0);
        int depth = 0;
        _frameNext[0] = 0;
        _frameEnd[0] = Generate(pits, 0);
        while (true)
        {
            if (_frameNext[depth] == _frameEnd[depth])
            {
                if (depth == 0)
                    return new SolveResult(SolveStatus.Unsolvable, [], _set.Count, _generated);
                UndoEntering(pits, depth, ref notDone);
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
            if (_set.Add(Canonical(pits)) < 0)
            {
                pits[from] = oldFrom;
                pits[to] = oldTo;
                continue;
            }
            notDone += DoneDelta(oldFrom, newFrom) + DoneDelta(oldTo, newTo);
            depth++;
            EnsureFrames(depth);
            _frameMove[depth] = from << 8 | to;
            _frameUndo[depth] = oldFrom << 16 | oldTo;
            if (notDone == 0)
                return new SolveResult(SolveStatus.Solved, PathOf(depth), _set.Count, _generated);
            if (_set.Count >= budget)
                return new SolveResult(SolveStatus.LimitReached, [], _set.Count, _generated);
            int start = _frameEnd[depth - 1];
            _frameNext[depth] = start;
            _frameEnd[depth] = Generate(pits, start);
        }
    }

    private void UndoEntering(Span<ushort> pits, int depth, ref int notDone)
    {
        int move = _frameMove[depth], undo = _frameUndo[depth];
        int from = move >> 8, to = move & 0xFF;
        ushort oldFrom = (ushort)(undo >> 16), oldTo = (ushort)undo;
        notDone -= DoneDelta(oldFrom, pits[from]) + DoneDelta(oldTo, pits[to]);
        pits[from] = oldFrom;
        pits[to] = oldTo;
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

    /// <summary>Writes the ordered candidate moves of the state at <paramref name="start"/>; returns the end.</summary>
    private int Generate(ReadOnlySpan<ushort> pits, int start)
    {
        int n = pits.Length;
        if (start + n * n > _moves.Length)
            Array.Resize(ref _moves, Math.Max(_moves.Length * 2, start + n * n));
        int end = start;
        for (int from = 0; from < n; from++)
        {
            if (!UsefulSource(pits, from))
                continue;
            bool triedEmpty = false;
            for (int to = 0; to < n; to++)
            {
                if (to == from)
                    continue;
                if (pits[to] == 0)
                {
                    if (triedEmpty)
                        continue;
                    triedEmpty = true;
                }
                int moved = UsefulMove(pits, from, to);
                if (moved == 0)
                    continue;
                int entry = Score(pits[from], pits[to], moved) << 16 | from << 8 | to;
                int k = end++;
                while (k > start && _moves[k - 1] < entry)
                {
                    _moves[k] = _moves[k - 1];
                    k--;
                }
                _moves[k] = entry;
            }
        }
        _generated += end - start;
        return end;
    }

    /// <summary>
    /// Move ordering: whole runs onto matching pits first, especially onto single-colour pits and moves that
    /// complete a pit; moves that clear a pit or leave it single-coloured next; moves into empty pits late.
    /// </summary>
    private static int Score(ushort source, ushort target, int moved)
    {
        int score;
        if (target != 0)
        {
            score = moved == PitCode.TopRun(source) ? 40 : 4;
            if (PitCode.IsSingleColour(target))
                score += PitCode.Count(target) + moved == PitCode.Capacity ? 50 : 20;
        }
        else
        {
            score = 10;
        }
        int left = PitCode.Count(source) - moved;
        if (left == 0)
            score += 15;
        else
        {
            ushort rest = (ushort)(source & ((1 << (4 * left)) - 1));
            if (PitCode.IsSingleColour(rest))
                score += 10;
        }
        return score;
    }
}
