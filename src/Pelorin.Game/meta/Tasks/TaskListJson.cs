using System.Text;
using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The stored form of the task list: the JSON of <see cref="Serialization{T}"/> of <see cref="TaskData"/>,
/// {"target":[{"_TaskID":..,"_Progress":..,"_Claimed":..,"_Time":..,"_Data":{twelve columns in table order}},..]}.
/// Written by hand into a reused buffer: the list is saved every second something changed, and writing it must
/// not build a tree of objects each time.
/// </summary>
public static class TaskListJson
{
    /// <summary>A stored text longer than this is not a task list (a table has tens of rows).</summary>
    public const int MaxTextLength = 1 << 20;

    /// <summary>A stored list with more elements than this is not a task list.</summary>
    public const int MaxTasks = 1000;

    /// <summary>Writes the stored form of <paramref name="tasks"/> into <paramref name="sb"/> (cleared first).</summary>
    public static void Write(List<TaskData> tasks, StringBuilder sb)
    {
        sb.Clear();
        sb.Append("{\"target\":[");
        for (int i = 0; i < tasks.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var t = tasks[i];
            sb.Append("{\"_TaskID\":"); AppendInt(sb, t._TaskID);
            sb.Append(",\"_Progress\":"); AppendInt(sb, t._Progress);
            sb.Append(",\"_Claimed\":").Append(t._Claimed ? "true" : "false");
            sb.Append(",\"_Time\":"); AppendInt(sb, t._Time);
            sb.Append(",\"_Data\":");
            if (t._Data == null) sb.Append("null");
            else WriteRow(t._Data, sb);
            sb.Append('}');
        }
        sb.Append("]}");
    }

    static void WriteRow(Task r, StringBuilder sb)
    {
        sb.Append("{\"ID\":"); AppendInt(sb, r.ID);
        sb.Append(",\"Name\":"); AppendString(sb, r.Name);
        sb.Append(",\"Desc\":"); AppendString(sb, r.Desc);
        sb.Append(",\"bType\":"); AppendInt(sb, r.bType);
        sb.Append(",\"StarNum\":"); AppendInt(sb, r.StarNum);
        sb.Append(",\"IsDaily\":"); AppendInt(sb, r.IsDaily);
        sb.Append(",\"Reward\":"); AppendInt(sb, r.Reward);
        sb.Append(",\"IntParams\":"); AppendInt(sb, r.IntParams);
        sb.Append(",\"StrParams\":"); AppendString(sb, r.StrParams);
        sb.Append(",\"UICoexist\":"); AppendInt(sb, r.UICoexist);
        sb.Append(",\"lv\":"); AppendInt(sb, r.lv);
        sb.Append(",\"achievement\":"); AppendString(sb, r.achievement);
        sb.Append('}');
    }

    /// <summary>Decimal digits without going through a formatted string (no culture, no allocation).</summary>
    static void AppendInt(StringBuilder sb, int value)
    {
        if (value == int.MinValue) { sb.Append("-2147483648"); return; }
        if (value < 0) { sb.Append('-'); value = -value; }
        Span<char> digits = stackalloc char[10];
        int n = 0;
        do { digits[n++] = (char)('0' + value % 10); value /= 10; } while (value > 0);
        while (n > 0) sb.Append(digits[--n]);
    }

    static void AppendString(StringBuilder sb, string? text)
    {
        if (text == null) { sb.Append("null"); return; }
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u00");
                        sb.Append("0123456789abcdef"[c >> 4]);
                        sb.Append("0123456789abcdef"[c & 15]);
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Reads a stored list. Null with <paramref name="error"/> when the text is not a task list at all (does not
    /// parse, is too long, holds too many elements, or an element that is not an object); members that are missing
    /// keep their defaults.
    /// </summary>
    public static List<TaskData>? Read(string text, out string? error)
    {
        error = null;
        if (text.Length > MaxTextLength)
        {
            error = $"{text.Length} characters";
            return null;
        }
        Serialization<TaskData>? wrapper;
        try { wrapper = EngineJson.FromJson<Serialization<TaskData>>(text); }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
        catch (NotSupportedException ex)
        {
            error = ex.Message;
            return null;
        }
        var list = wrapper?.target;
        if (list == null)
        {
            error = "no \"target\" list";
            return null;
        }
        if (list.Count > MaxTasks)
        {
            error = $"{list.Count} elements";
            return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null) continue;
            error = $"element {i} is null";
            return null;
        }
        return list;
    }
}
