using Pelorin.Solver;

namespace Pelorin.Solver.Generation;

/// <summary>
/// Builds a solvable start by walking backwards from a sorted state: each step takes people off a pit's top
/// run and puts them on another pit, kept only when the move rule carries exactly those people back. Used
/// for tight levels (one pit's worth of spare places), where random shuffles are almost never solvable.
/// </summary>
public static class ReverseScramble
{
    /// <summary>The least ordered of a few scrambles: fewest neighbours of the same colour.</summary>
    public static List<int[]> MakeMixed(int colours, int spare, Random random)
    {
        List<int[]> best = [];
        int bestSame = int.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            List<int[]> pits = Make(colours, spare, 200 + 40 * colours, random);
            int same = SameNeighbours(pits);
            if (same < bestSame)
            {
                best = pits;
                bestSame = same;
            }
        }
        return best;
    }

    /// <summary>Pairs of neighbouring people of one colour in the same pit.</summary>
    public static int SameNeighbours(List<int[]> pits)
    {
        int same = 0;
        foreach (int[] pit in pits)
        {
            for (int i = 1; i < pit.Length; i++)
                same += pit[i] == pit[i - 1] ? 1 : 0;
        }
        return same;
    }

    /// <summary>Pits (bottom first) holding four of each of <paramref name="colours"/> colours in colours + spare pits.</summary>
    public static List<int[]> Make(int colours, int spare, int steps, Random random)
    {
        int count = colours + spare;
        var codes = new ushort[count];
        for (int p = 0; p < colours; p++)
            codes[p] = (ushort)((p + 1) * 0x1111);
        for (int step = 0, tries = 0; step < steps && tries < steps * 50; tries++)
        {
            int from = random.Next(count);
            int to = random.Next(count);
            int run = PitCode.TopRun(codes[from]);
            if (from == to || run == 0)
                continue;
            int moved = 1 + random.Next(run);
            if (PitCode.Capacity - PitCode.Count(codes[to]) < moved)
                continue;
            ushort source = codes[from], target = codes[to];
            PitCode.Apply(ref source, ref target, moved);
            // The forward move from the new state (to -> from) must carry exactly these people back.
            if (PitCode.MovableCount(target, source) != moved)
                continue;
            codes[from] = source;
            codes[to] = target;
            step++;
        }
        var pits = new List<int[]>(count);
        foreach (ushort code in codes)
        {
            var pit = new int[PitCode.Count(code)];
            for (int i = 0; i < pit.Length; i++)
                pit[i] = PitCode.Slot(code, i);
            pits.Add(pit);
        }
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pits));
        pits.Sort((a, b) => (b.Length == 0 ? 0 : 1).CompareTo(a.Length == 0 ? 0 : 1)); // empty pits last
        return pits;
    }
}
