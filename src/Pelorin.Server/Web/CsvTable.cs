using System.Text;

namespace Pelorin.Server.Web;

/// <summary>A table as CSV (RFC 4180: a header row, fields quoted when they hold a comma, a quote or a line break).
/// A text field that a spreadsheet would take for a formula gets a leading apostrophe, so an event id or a crash
/// message from an install never runs as one.</summary>
public static class CsvTable
{
    public static string Render(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var sb = new StringBuilder();
        Row(sb, header);
        foreach (var row in rows) Row(sb, row);
        return sb.ToString();
    }

    static void Row(StringBuilder sb, IReadOnlyList<string> fields)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) sb.Append(',');
            Field(sb, fields[i]);
        }
        sb.Append("\r\n");
    }

    static void Field(StringBuilder sb, string field)
    {
        if (field.Length > 0 && field[0] is '=' or '+' or '@' or '\t' or '\r' || (field.Length > 1 && field[0] == '-' && !char.IsAsciiDigit(field[1])))
            field = "'" + field;
        if (field.AsSpan().IndexOfAny(",\"\r\n") < 0)
        {
            sb.Append(field);
            return;
        }
        sb.Append('"').Append(field.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
    }

    /// <summary>A CSV download.</summary>
    public static IResult Result(string fileName, string csv) =>
        Results.File(Encoding.UTF8.GetBytes(csv), "text/csv; charset=utf-8", fileName);
}
