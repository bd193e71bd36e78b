namespace Pelorin.Solver.Generation;

/// <summary>
/// Reads and writes a level's contents: pits separated by "|", each pit's people separated by "," from the
/// bottom place up; 0 is an empty place.
/// </summary>
public static class LevelDesc
{
    /// <summary>Largest value the game accepts in a pit description.</summary>
    public const int MaxValue = 17;

    /// <summary>
    /// Splits <paramref name="desc"/> into pits. Fails on an empty or non-numeric element, a pit of more than
    /// four values, or a value outside 0..17.
    /// </summary>
    public static bool TryParse(string desc, out int[][] pits, out string error)
    {
        pits = [];
        error = "";
        string[] pieces = desc.Split('|');
        var result = new int[pieces.Length][];
        for (int p = 0; p < pieces.Length; p++)
        {
            string[] parts = pieces[p].Split(',');
            if (parts.Length > Solver.PitCode.Capacity)
            {
                error = $"pit {p} has {parts.Length} values, at most {Solver.PitCode.Capacity}";
                return false;
            }
            var values = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                string part = parts[i];
                if (part.Length == 0 || part.Length > 3 || !IsDigits(part))
                {
                    error = $"pit {p} element {i} is not a number: \"{part}\"";
                    return false;
                }
                int v = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
                if (v > MaxValue)
                {
                    error = $"pit {p} element {i} is {v}, outside 0..{MaxValue}";
                    return false;
                }
                values[i] = v;
            }
            result[p] = values;
        }
        pits = result;
        return true;
    }

    /// <summary>Flattens pits into <paramref name="count"/> × 4 slots, bottom place first; missing pits are empty.</summary>
    public static int[] ToSlots(int[][] pits, int count)
    {
        var slots = new int[count * Solver.PitCode.Capacity];
        for (int p = 0; p < pits.Length && p < count; p++)
        {
            for (int i = 0; i < pits[p].Length; i++)
                slots[p * Solver.PitCode.Capacity + i] = pits[p][i];
        }
        return slots;
    }

    /// <summary>Writes pits (bottom place first) as a description; trailing empty pits are left out.</summary>
    public static string Format(IReadOnlyList<int[]> pits)
    {
        int last = pits.Count - 1;
        while (last > 0 && pits[last].Length == 0)
            last--;
        var parts = new string[last + 1];
        for (int p = 0; p <= last; p++)
            parts[p] = pits[p].Length == 0 ? "0" : string.Join(",", pits[p]);
        return string.Join("|", parts);
    }

    private static bool IsDigits(string s)
    {
        foreach (char c in s)
        {
            if (c < '0' || c > '9')
                return false;
        }
        return true;
    }
}
