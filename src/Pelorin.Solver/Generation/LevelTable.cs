using System.Globalization;

namespace Pelorin.Solver.Generation;

/// <summary>
/// The level table file: line 1 display names, line 2 member names, then one tab-separated row per level. The
/// fifth column, Par, is optional: the game's table loader binds columns by member name, so a table with or
/// without it loads the same way.
/// </summary>
public static class LevelTable
{
    /// <summary>Display names (line 1; the game does not read them).</summary>
    public const string DisplayHeader = "关卡\t地台数\t布局\t每行地台";

    /// <summary>Member names (line 2), binding the columns.</summary>
    public const string MemberHeader = "ID\tCount\tDesc\tColumn";

    /// <summary>Display names of a table with the par column.</summary>
    public const string DisplayHeaderWithPar = DisplayHeader + "\t最少步数";

    /// <summary>Member names of a table with the par column.</summary>
    public const string MemberHeaderWithPar = MemberHeader + "\tPar";

    /// <summary>A data line that could not be read as a row.</summary>
    public sealed record BadLine(int LineNumber, string Text, string Error);

    /// <summary>Reads rows from the table text; lines that are not rows are returned as <paramref name="bad"/>.</summary>
    public static List<LevelRow> Parse(string text, List<BadLine> bad)
    {
        var rows = new List<LevelRow>();
        string[] lines = text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        bool withPar = lines.Length >= 2 && lines[1] == MemberHeaderWithPar;
        if (lines.Length < 2 || (lines[1] != MemberHeader && !withPar))
        {
            bad.Add(new BadLine(2, lines.Length > 1 ? lines[1] : "", $"member names must be \"{MemberHeader}\""));
            return rows;
        }
        for (int i = 2; i < lines.Length; i++)
        {
            string[] cells = lines[i].Split('\t');
            int want = withPar ? 5 : 4;
            if (cells.Length != want)
            {
                bad.Add(new BadLine(i + 1, lines[i], $"has {cells.Length} cells, want {want}"));
                continue;
            }
            if (!TryInt(cells[0], out int id) || !TryInt(cells[1], out int count) || !TryInt(cells[3], out int column))
            {
                bad.Add(new BadLine(i + 1, lines[i], "ID, Count and Column must be integers"));
                continue;
            }
            int par = 0;
            if (withPar && !TryInt(cells[4], out par))
            {
                bad.Add(new BadLine(i + 1, lines[i], "Par must be an integer"));
                continue;
            }
            rows.Add(new LevelRow(id, count, cells[2], column, par));
        }
        return rows;
    }

    /// <summary>
    /// The whole table text for <paramref name="rows"/>, lines ending in a line feed; with the par column when
    /// <paramref name="withPar"/>.
    /// </summary>
    public static string Format(IEnumerable<LevelRow> rows, bool withPar = false)
    {
        var text = new System.Text.StringBuilder();
        text.Append(withPar ? DisplayHeaderWithPar : DisplayHeader).Append('\n')
            .Append(withPar ? MemberHeaderWithPar : MemberHeader).Append('\n');
        foreach (LevelRow row in rows)
            text.Append(row.ToLine(withPar)).Append('\n');
        return text.ToString();
    }

    private static bool TryInt(string cell, out int value) =>
        int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
