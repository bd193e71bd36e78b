namespace Pelorin.Solver.Generation;

/// <summary>How the scene lays out pits in rows, and the pits-per-row value the table stores for a level.</summary>
public static class LevelLayout
{
    /// <summary>Most rows the scene shows.</summary>
    public const int MaxRows = 3;

    /// <summary>Most pits in one row.</summary>
    public const int MaxPerRow = 6;

    /// <summary>
    /// Pits per row the scene uses for <paramref name="pits"/> pits and a stored <paramref name="column"/>:
    /// the stored value unless it would need four or more rows, then ⌈pits ÷ 3⌉.
    /// </summary>
    public static int LayoutColumns(int pits, int column)
    {
        int rows = (int)MathF.Ceiling(pits / (float)column);
        return rows < 4 ? column : (int)MathF.Ceiling(pits / 3f);
    }

    /// <summary>True when <paramref name="pits"/> pits fit in at most three rows of at most six.</summary>
    public static bool Fits(int pits, int column)
    {
        int perRow = LayoutColumns(pits, column);
        int rows = (pits + perRow - 1) / perRow;
        return perRow <= MaxPerRow && rows <= MaxRows;
    }

    /// <summary>
    /// The stored value (2..6) whose layout is most balanced for the level's pits and, with half the weight,
    /// for the pits plus the extra one; ties go to a value the scene keeps as it is, then to the squarest
    /// grid (a portrait screen shows a single long row with small pits), then to fewer rows.
    /// </summary>
    public static int ChooseColumn(int count)
    {
        int best = 0;
        (int cost, int reflow, int squareness, int rows) bestKey = (int.MaxValue, 0, 0, 0);
        for (int column = 2; column <= MaxPerRow; column++)
        {
            if (!Fits(count, column) || !Fits(count + 1, column))
                continue;
            int cost = 2 * Gaps(count, column) + Gaps(count + 1, column);
            int reflow = (LayoutColumns(count, column) != column ? 1 : 0) + (LayoutColumns(count + 1, column) != column ? 1 : 0);
            int perRow = LayoutColumns(count, column);
            int rows = (count + perRow - 1) / perRow;
            var key = (cost, reflow, Math.Abs(rows - perRow), rows);
            if (key.CompareTo(bestKey) < 0)
            {
                bestKey = key;
                best = column;
            }
        }
        return best;
    }

    private static int Gaps(int pits, int column)
    {
        int perRow = LayoutColumns(pits, column);
        int rows = (pits + perRow - 1) / perRow;
        return rows * perRow - pits;
    }
}
