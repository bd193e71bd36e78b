using System.Globalization;
using System.Reflection;
using System.Text;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Turns a tab-separated table resource into row objects: line 1 display names (not read), line 2 member names,
/// then one row per line. Bad cells are logged and leave the member at its default.
/// </summary>
public static class TableLoader
{
    /// <summary>Word that marks a Base64-wrapped table; every occurrence is removed before decoding.</summary>
    public const string Marker = "tarnwik";

    static readonly char[] LineBreaks = ['\r', '\n'];

    /// <summary>The session's <see cref="GameSession.TableResources"/>.</summary>
    public static ResourceLoader? Resources
    {
        get => GameSession.Current.TableResources;
        set => GameSession.Current.TableResources = value;
    }

    /// <summary>The rows of table <paramref name="name"/> as an array of <paramref name="type"/>, or null.</summary>
    public static Array? Load(Type type, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("表名有问题");
            return null;
        }
        var text = (Resources ?? EngineHost.Current?.Resources)?.LoadText("cfg/" + name);
        if (text == null) return null;
        return Parse(type, text, name);
    }

    /// <summary>The rows of a table file's text <paramref name="source"/>, as <see cref="Load"/> reads them; <paramref name="name"/> is for messages.</summary>
    public static Array? Parse(Type type, string source, string name)
    {
        var text = Unwrap(source, name);
        if (text == null) return null;

        var lines = text.Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 3)
        {
            Log.Error("表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：" + name);
            return null;
        }

        var columns = BindColumns(type, lines[1]);
        var rows = Array.CreateInstance(type, lines.Length - 2);
        for (int li = 2; li < lines.Length; li++)
        {
            var row = Activator.CreateInstance(type)!;
            var cells = lines[li].Split('\t');
            for (int k = 0; k < columns.Length; k++)
            {
                var member = columns[k];
                if (member == null || k >= cells.Length || cells[k].Length == 0) continue;
                if (TryConvert(cells[k], member.Type, out var value)) member.Set(row, value);
                else
                    Log.Error(string.Format(CultureInfo.InvariantCulture,
                        "表数据错误: Row={0} Column={1} Name={2} Want={3} Get={4}",
                        li + 1, k + 1, member.Name, member.Type.Name, cells[k]));
            }
            rows.SetValue(row, li - 2);
        }
        return rows;
    }

    static string? Unwrap(string text, string name)
    {
        if (!text.Contains(Marker, StringComparison.Ordinal)) return text;
        try
        {
            var bytes = Convert.FromBase64String(text.Replace(Marker, "", StringComparison.Ordinal));
            return Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (FormatException ex)
        {
            Log.Error($"table {name} is not valid Base64: {ex.Message}");
            return null;
        }
    }

    /// <summary>A row member bound to a column: a public property of the name, else a public field.</summary>
    sealed class Column(string name, Type type, Action<object, object?> set)
    {
        public string Name { get; } = name;
        public Type Type { get; } = type;
        public Action<object, object?> Set { get; } = set;
    }

    static Column?[] BindColumns(Type type, string header)
    {
        var names = header.Split('\t', StringSplitOptions.RemoveEmptyEntries);
        var columns = new Column?[names.Length];
        for (int k = 0; k < names.Length; k++)
        {
            var n = names[k];
            var prop = type.GetProperty(n, BindingFlags.Public | BindingFlags.Instance);
            if (prop != null && prop.CanWrite)
            {
                columns[k] = new Column(n, prop.PropertyType, prop.SetValue);
                continue;
            }
            var field = type.GetField(n, BindingFlags.Public | BindingFlags.Instance);
            if (field != null) columns[k] = new Column(n, field.FieldType, field.SetValue);
        }
        return columns;
    }

    /// <summary>Converts a cell to <paramref name="type"/>; false when the text does not fit.</summary>
    public static bool TryConvert(string cell, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        if (type.IsEnum)
        {
            if (!Enum.TryParse(type, cell, false, out var e)) return false;
            value = e;
            return true;
        }
        if (type == typeof(int))
        {
            if (!int.TryParse(cell, NumberStyles.AllowLeadingSign, inv, out var i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(ushort))
        {
            if (!ushort.TryParse(cell, NumberStyles.None, inv, out var u)) return false;
            value = u;
            return true;
        }
        if (type == typeof(byte))
        {
            if (!byte.TryParse(cell, NumberStyles.None, inv, out var b)) return false;
            value = b;
            return true;
        }
        if (type == typeof(float))
        {
            if (!float.TryParse(cell, NumberStyles.Float, inv, out var f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(double))
        {
            if (!double.TryParse(cell, NumberStyles.Float, inv, out var d)) return false;
            value = d;
            return true;
        }
        var text = Unquote(cell);
        if (type == typeof(string) || type == typeof(object))
        {
            value = text;
            return true;
        }
        try
        {
            value = Convert.ChangeType(text, type, inv);
            return true;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>Doubled quotes become one; then outer quotes are removed from a text longer than two characters.</summary>
    public static string Unquote(string cell)
    {
        var text = cell.Replace("\"\"", "\"", StringComparison.Ordinal);
        if (text.Length > 2 && text[0] == '"' && text[^1] == '"') text = text[1..^1];
        return text;
    }
}
