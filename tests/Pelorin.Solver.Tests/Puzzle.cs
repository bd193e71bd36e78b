using Pelorin.Solver.Generation;
namespace Pelorin.Solver.Tests;

/// <summary>Test helpers: build slot arrays from level descriptions and replay moves under the move rule.</summary>
internal static class Puzzle
{
    public static int[] Slots(string desc, int count)
    {
        Assert.True(LevelDesc.TryParse(desc, out int[][] pits, out string error), error);
        return LevelDesc.ToSlots(pits, count);
    }

    /// <summary>Packs the pits, renumbering colours densely (as the solver does) so ids 16 and 17 fit a code.</summary>
    public static ushort[] Codes(int[] slots)
    {
        var dense = new Dictionary<int, int> { [0] = 0 };
        var pit = new int[PitCode.Capacity];
        var codes = new ushort[slots.Length / PitCode.Capacity];
        for (int p = 0; p < codes.Length; p++)
        {
            for (int i = 0; i < pit.Length; i++)
            {
                int v = slots[p * PitCode.Capacity + i];
                if (!dense.TryGetValue(v, out int d))
                    dense[v] = d = dense.Count;
                pit[i] = d;
            }
            codes[p] = PitCode.Pack(pit);
        }
        return codes;
    }

    public static bool IsSorted(ushort[] codes) => Array.TrueForAll(codes, PitCode.IsDone);

    /// <summary>Plays the moves, failing on any move the rule refuses; returns the final pits.</summary>
    public static ushort[] Replay(int[] slots, IEnumerable<PitMove> moves)
    {
        ushort[] codes = Codes(slots);
        foreach (PitMove move in moves)
        {
            Assert.NotEqual(move.From, move.To);
            int moved = PitCode.MovableCount(codes[move.From], codes[move.To]);
            Assert.True(moved > 0, $"move {move} carries nobody");
            PitCode.Apply(ref codes[move.From], ref codes[move.To], moved);
        }
        return codes;
    }
}
