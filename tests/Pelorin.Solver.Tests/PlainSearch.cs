using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

/// <summary>
/// Reference search for small states: breadth-first over every legal move in real pit order, with no
/// symmetry and no pruning. Returns the fewest moves to a sorted state, or -1 when none exists.
/// </summary>
internal static class PlainSearch
{
    public static int ShortestLength(int[] slots)
    {
        ushort[] start = Puzzle.Codes(slots);
        var seen = new HashSet<string> { Key(start) };
        var frontier = new List<ushort[]> { start };
        for (int depth = 0; frontier.Count > 0; depth++)
        {
            var next = new List<ushort[]>();
            foreach (ushort[] state in frontier)
            {
                if (Puzzle.IsSorted(state))
                    return depth;
                for (int from = 0; from < state.Length; from++)
                {
                    for (int to = 0; to < state.Length; to++)
                    {
                        int moved = from == to ? 0 : PitCode.MovableCount(state[from], state[to]);
                        if (moved == 0)
                            continue;
                        var child = (ushort[])state.Clone();
                        PitCode.Apply(ref child[from], ref child[to], moved);
                        if (seen.Add(Key(child)))
                            next.Add(child);
                    }
                }
            }
            frontier = next;
        }
        return -1;
    }

    private static string Key(ushort[] state) => string.Join(",", state);
}
