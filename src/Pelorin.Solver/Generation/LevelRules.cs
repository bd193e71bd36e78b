using Pelorin.Solver;

namespace Pelorin.Solver.Generation;

/// <summary>
/// The limits a level row must keep: the game's own (at most four values a pit, at most Count pits, numeric
/// elements in 0..17, Column at least 1) and the table's stricter ones (Count 3..17, Column 2..6, a layout of
/// at most three rows of six even with the extra pit, colours 1..k with k at most 15 and four people each,
/// no empty place below a person).
/// </summary>
public static class LevelRules
{
    /// <summary>Most pits a level starts with.</summary>
    public const int MaxCount = 17;

    /// <summary>Most colours a level uses.</summary>
    public const int MaxColours = 15;

    /// <summary>Checks a row; on success <paramref name="slots"/> holds its Count × 4 slots, bottom first.</summary>
    public static bool Check(LevelRow row, out int[] slots, out string error)
    {
        slots = [];
        if (row.Column < 1 || row.Count < 1)
        {
            error = $"Count {row.Count} and Column {row.Column} must be at least 1";
            return false;
        }
        if (!LevelDesc.TryParse(row.Desc, out int[][] pits, out error))
            return false;
        if (pits.Length > row.Count)
        {
            error = $"{pits.Length} pits described, Count is {row.Count}";
            return false;
        }
        if (row.Count < 3 || row.Count > MaxCount)
        {
            error = $"Count {row.Count} outside 3..{MaxCount}";
            return false;
        }
        if (row.Column < 2 || row.Column > LevelLayout.MaxPerRow)
        {
            error = $"Column {row.Column} outside 2..{LevelLayout.MaxPerRow}";
            return false;
        }
        if (!LevelLayout.Fits(row.Count, row.Column) || !LevelLayout.Fits(row.Count + 1, row.Column))
        {
            error = $"Count {row.Count} with Column {row.Column} needs more than {LevelLayout.MaxRows} rows of {LevelLayout.MaxPerRow}";
            return false;
        }
        // This assembly skips zeroing locals: the counts start from a cleared buffer.
        Span<int> perColour = stackalloc int[LevelDesc.MaxValue + 1];
        perColour.Clear();
        for (int p = 0; p < pits.Length; p++)
        {
            bool gap = false;
            foreach (int v in pits[p])
            {
                if (v == 0)
                {
                    gap = true;
                    continue;
                }
                if (gap)
                {
                    error = $"pit {p} has an empty place below a person";
                    return false;
                }
                perColour[v]++;
            }
        }
        int colours = 0;
        while (colours < perColour.Length - 1 && perColour[colours + 1] > 0)
            colours++;
        for (int c = 1; c < perColour.Length; c++)
        {
            if (c > colours && perColour[c] > 0)
            {
                error = $"colour {c} used but colour {colours + 1} is not: colours must be 1..k";
                return false;
            }
            if (perColour[c] % PitCode.Capacity != 0)
            {
                error = $"colour {c} has {perColour[c]} people, not a multiple of {PitCode.Capacity}";
                return false;
            }
        }
        if (colours > MaxColours || colours == 0)
        {
            error = $"{colours} colours, want 1..{MaxColours}";
            return false;
        }
        slots = LevelDesc.ToSlots(pits, row.Count);
        return true;
    }
}
