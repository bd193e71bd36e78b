/*
 * Searches breadth first for a solution with the fewest moves, then rewrites it as positions in
 * the caller's pits. The state set hands out indices in insertion order, so SolveShortest walks it
 * as a queue while Remember records, at the same index, how each state was reached. Replay follows
 * those records back from the goal. Solve has to load the pits and reset the set first, because
 * the root must land at index 0. The search and Replay share _work as scratch, so Replay may run
 * only once expansion is over.
 */
namespace Pelorin.Solver;

/// <summary>Breadth-first search over states up to pit order: the state store is the queue.</summary>
public sealed partial class PitSolver
{
    private int[] _parent = new int[1024];
    // The move that reached a state, as pit positions in its parent's stored order: from << 8 | to.
    private int[] _via = new int[1024];
    private readonly ushort[] _work = new ushort[MaxPits];

    private SolveResult SolveShortest(int budget)
    {
        int n = _pitCount;
        Span<ushort> root = stackalloc ushort[n];
        _pits.AsSpan(0, n).CopyTo(root);
        _set.Add(root, PitHash.Of(root));
        _parent[0] = -1;
        if (NotDone(root) == 0)
            return new SolveResult(SolveStatus.Solved, [], 1, 0);
        Span<ushort> state = _work.AsSpan(0, n);
        for (int head = 0; head < _set.Count; head++)
        {
            // Works on a copy, since the moves below edit the pits in place and Add may replace
            // the store array that Get points into.
            _set.Get(head).CopyTo(state);
            ulong hash = PitHash.Of(state);
            Span<int> facts = _facts.AsSpan(0, n);
            FactsOf(state, facts);
            int moves = Generate(state, facts, 0);
            for (int m = 0; m < moves; m++)
            {
                int from = (_moves[m] >> 8) & 0xFF, to = _moves[m] & 0xFF;
                ushort oldFrom = state[from], oldTo = state[to];
                ushort newFrom = oldFrom, newTo = oldTo;
                PitCode.Apply(ref newFrom, ref newTo, PitCode.MovableCount(oldFrom, oldTo));
                state[from] = newFrom;
                state[to] = newTo;
                int index = _set.Add(state, PitHash.Replace(hash, oldFrom, oldTo, newFrom, newTo));
                // Tested before the two pits are put back, as NotDone has to see the child state.
                bool solved = index >= 0 && NotDone(state) == 0;
                state[from] = oldFrom;
                state[to] = oldTo;
                if (index < 0)
                    continue;
                Remember(index, head, from << 8 | to);
                // Checked ahead of the budget, so a solution that uses up the last allowed state
                // is still returned.
                if (solved)
                    return new SolveResult(SolveStatus.Solved, Replay(index, root), _set.Count, _generated);
                if (_set.Count >= budget)
                    return new SolveResult(SolveStatus.LimitReached, [], _set.Count, _generated);
            }
        }
        return new SolveResult(SolveStatus.Unsolvable, [], _set.Count, _generated);
    }

    private void Remember(int index, int parent, int via)
    {
        // New indices rise by one at a time, so a single doubling is enough: index 1024 grows both
        // arrays to 2048.
        if (index >= _parent.Length)
        {
            Array.Resize(ref _parent, _parent.Length * 2);
            Array.Resize(ref _via, _via.Length * 2);
        }
        _parent[index] = parent;
        _via[index] = via;
    }

    /// <summary>Turns the chain of stored moves into moves between the real pits of the root state, matching pits by contents.</summary>
    private PitMove[] Replay(int goal, Span<ushort> real)
    {
        int length = 0;
        for (int i = goal; _parent[i] >= 0; i = _parent[i])
            length++;
        var path = new PitMove[length];
        int at = length;
        for (int i = goal; _parent[i] >= 0; i = _parent[i])
            path[--at] = new PitMove(_via[i] >> 8, _via[i] & 0xFF);
        Span<ushort> canon = _work.AsSpan(0, real.Length);
        for (int step = 0; step < length; step++)
        {
            // With length 3, step 0 climbs three parents to the root and step 2 climbs one, to the
            // state just before the goal.
            int parent = ParentAt(goal, length - step);
            _set.Get(parent).CopyTo(canon);
            ushort fromCode = canon[path[step].From], toCode = canon[path[step].To];
            int from = real.IndexOf(fromCode);
            int to = -1;
            for (int k = 0; k < real.Length; k++)
            {
                // Skipping from matters when both pits hold the same code: for codes 5, 5 the
                // target becomes position 1, not 0 again.
                if (k != from && real[k] == toCode)
                {
                    to = k;
                    break;
                }
            }
            ushort a = real[from], b = real[to];
            PitCode.Apply(ref a, ref b, PitCode.MovableCount(a, b));
            real[from] = a;
            real[to] = b;
            path[step] = new PitMove(from, to);
        }
        return path;
    }

    private int ParentAt(int goal, int stepsUp)
    {
        int i = goal;
        for (int k = 0; k < stepsUp; k++)
            i = _parent[i];
        return i;
    }
}
