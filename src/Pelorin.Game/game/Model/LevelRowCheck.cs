using System.Globalization;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>
/// Guards level start against malformed level rows. A row outside the data limits (at most four values per
/// pit, at most Count pits, every element a decimal integer in 0–17, Count and Column at least 1, no more pits or
/// pits per row than the scene lays out, every colour a multiple of four times so the level can be won) is never
/// built: the error is logged with the level and the reason, and the nearest playable row is built instead.
/// </summary>
public static class LevelRowCheck
{
    /// <summary>The row to build for the current level: its own row when it is well formed, else the
    /// nearest well-formed row by id (the lower id first on a tie), or none when the table has none.</summary>
    public static Levels? PlayableRow()
    {
        int id = GameParams.LevelRowId(GameParams._CurLv);
        var row = LevelsManager.GetSingleData(id);
        string? reason = row == null ? "no row " + id + " in the level table" : Validate(row);
        if (reason == null) return row;

        for (int d = 1; id - d >= 1 || id + d <= GameParams.LastDesignedLevel; d++)
        {
            var near = TryRow(id - d) ?? TryRow(id + d);
            if (near == null) continue;
            Log.Error("level " + GameParams._CurLv + ": row " + id + " rejected (" + reason + "); playing row "
                      + near.ID + " instead");
            return near;
        }
        Log.Error("level " + GameParams._CurLv + ": row " + id + " rejected (" + reason
                  + ") and no playable row exists");
        return null;
    }

    static Levels? TryRow(int id)
    {
        if (id < 1 || id > GameParams.LastDesignedLevel) return null;
        var row = LevelsManager.GetSingleData(id);
        return row != null && Validate(row) == null ? row : null;
    }

    /// <summary>Why the row cannot be played, or none when it respects the data limits.</summary>
    public static string? Validate(Levels row)
    {
        if (row.Column < 1) return "Column " + row.Column + " is below 1";
        if (row.Count < 1) return "Count " + row.Count + " is below 1";
        if (row.Column > BottleGroup.MaxColumns) return "Column " + row.Column + " is above " + BottleGroup.MaxColumns;
        // The scene shows at most MaxPits pits, the extra pit a player may add among them.
        if (row.Count > BottleGroup.MaxPits - 1)
            return "Count " + row.Count + " is above " + (BottleGroup.MaxPits - 1) + ", the largest layout the scene shows";
        var pieces = (row.Desc ?? "").Split('|');
        if (pieces.Length > row.Count)
            return pieces.Length + " pit descriptions for Count " + row.Count;
        Span<int> perColour = stackalloc int[Bottle.ColorCount + 1];
        for (int k = 0; k < pieces.Length; k++)
        {
            var parts = pieces[k].Split(',');
            if (parts.Length > Bottle.Capacity)
                return "pit " + k + " has " + parts.Length + " values";
            for (int i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                if (part.Length == 0) return "pit " + k + " has an empty element";
                if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                    return "pit " + k + " element \"" + part + "\" is not a decimal integer";
                if (v < 0 || v > Bottle.ColorCount)
                    return "pit " + k + " value " + v + " is outside 0-" + Bottle.ColorCount;
                perColour[v]++;
            }
        }
        // Only full pits of one colour win: a colour with a count that is not a multiple of four can never be sorted.
        for (int c = 1; c <= Bottle.ColorCount; c++)
            if (perColour[c] % Bottle.Capacity != 0)
                return "colour " + c + " appears " + perColour[c] + " times, not a multiple of " + Bottle.Capacity;
        return null;
    }
}
