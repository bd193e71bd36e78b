/*
 * Tests the loader that turns tab-separated text into typed rows. The first non-blank line is a
 * heading that is not bound, the second names the members, and values start at the third. Load
 * writes a text into a temporary cfg folder, points the session at it and returns the rows;
 * LogCapture collects the reported errors. SampleRow and SampleManager stand in for a game table,
 * and the last test covers the manager's index and its retry.
 */
using System.Text;
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Data;

/// <summary>
/// Has one member for each cell type under test, including a property beside the fields. Key
/// supplies the number by which SampleManager indexes the rows.
/// </summary>
public class SampleRow : TableRow
{
    public int ID;
    public string Name = "";
    public float Speed;
    public double Weight;
    public ushort Small;
    public byte Tiny;
    public TaskType Kind;
    public int Level { get; set; }
    public override int Key() => ID;
}

public sealed class SampleManager : TableManager<SampleRow>
{
    public string Name = "sample";
    public override string GetTableName() => Name;
}

[Collection(GameCollection.Name)]
public sealed class TableLoaderTests : IDisposable
{
    /// <summary>
    /// A unique folder for each test instance keeps files of one test from being found by another;
    /// Dispose deletes it.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "pelorin-tables-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture _log = new();

    public TableLoaderTests()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        Directory.CreateDirectory(Path.Combine(_root, "cfg"));
    }

    public void Dispose()
    {
        _log.Dispose();
        GameSession.Start();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The file is written before a new ResourceLoader is set, so the load sees this text. Use it
    /// only for texts that yield rows, as the result is taken to be non-null.
    /// </summary>
    SampleRow[] Load(string text, string name = "sample")
    {
        File.WriteAllText(Path.Combine(_root, "cfg", name + ".txt"), text);
        GameSession.Current.TableResources = new ResourceLoader(_root);
        return (SampleRow[])TableLoader.Load(typeof(SampleRow), name)!;
    }

    /// <summary>
    /// The heading line has three cells against five columns, which shows it isn't used for
    /// binding. Kind appears once by name and once as the number 11, and the second name is quoted.
    /// </summary>
    const string Plain = "id\tname\tspeed\nID\tName\tSpeed\tKind\tLevel\n1\tone\t1.5\tDaily_Ads\t7\n2\t\"two\"\t-0.25\t11\t8\n";

    [Fact]
    public void Columns_bind_to_fields_and_properties_by_name_with_cells_converted()
    {
        var rows = Load(Plain);
        Assert.Equal(2, rows.Length);
        Assert.Equal((1, "one", 1.5f, TaskType.Daily_Ads, 7), (rows[0].ID, rows[0].Name, rows[0].Speed, rows[0].Kind, rows[0].Level));
        Assert.Equal((2, "two", -0.25f, TaskType.LJ_Login, 8), (rows[1].ID, rows[1].Name, rows[1].Speed, rows[1].Kind, rows[1].Level));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Carriage_returns_and_blank_lines_read_like_plain_line_feeds_also_in_reported_rows()
    {
        var messy = "\r\nid\r\n\r\nID\tName\r\n\n\r\n1\tone\r\n\r\nx\ttwo\r\n";
        var rows = Load(messy);
        Assert.Equal(new[] { "one", "two" }, rows.Select(r => r.Name));
        // Blank lines are not counted: the bad x stands on the fourth line with content, so Row is
        // 4. Row and column both count from 1.
        Assert.Equal("表数据错误: Row=4 Column=1 Name=ID Want=Int32 Get=x", Assert.Single(_log.Errors));
    }

    [Fact]
    public void An_empty_header_cell_shifts_later_names_one_column_left()
    {
        // Empty header cells are dropped, so the names become ID and Name for columns 1 and 2.
        // Name therefore takes "left", and "right" has no member.
        var rows = Load("h\nID\t\tName\n1\tleft\tright\n");
        Assert.Equal("left", rows[0].Name);
    }

    [Fact]
    public void A_short_line_and_empty_cells_leave_members_at_their_defaults()
    {
        // Name is empty and Speed is 2, while the line ends before Level; neither gap replaces the
        // member's default.
        var rows = Load("h\nID\tName\tSpeed\tLevel\n5\t\t2\n");
        Assert.Equal((5, "", 2f, 0), (rows[0].ID, rows[0].Name, rows[0].Speed, rows[0].Level));
    }

    /// <summary>
    /// Outer quotes are removed and a doubled quote becomes one. Two quotes alone give a single
    /// quote, not an empty text, and an opening quote without a partner stays.
    /// </summary>
    [Theory]
    [InlineData("\"a\"\"b\"", "a\"b")]
    [InlineData("\"\"", "\"")]
    [InlineData("\"x\"", "x")]
    [InlineData("plain", "plain")]
    [InlineData("\"open", "\"open")]
    public void Text_cells_are_unquoted(string cell, string expected)
    {
        var rows = Load("h\nID\tName\n1\t" + cell + "\n");
        Assert.Equal(expected, rows[0].Name);
    }

    /// <summary>
    /// Covers text that is no number, a decimal comma, values outside the type's range (65535 for
    /// ushort, 255 for byte), an unknown enum name and a fraction for an integer.
    /// </summary>
    [Theory]
    [InlineData("Speed", "fast", "Single")]
    [InlineData("Weight", "1,5", "Double")]
    [InlineData("Small", "-1", "UInt16")]
    [InlineData("Small", "70000", "UInt16")]
    [InlineData("Tiny", "256", "Byte")]
    [InlineData("Kind", "Nonsense", "TaskType")]
    [InlineData("ID", "1.0", "Int32")]
    public void A_bad_cell_is_reported_and_the_row_keeps_its_default(string member, string cell, string want)
    {
        var rows = Load($"h\nID\tName\t{member}\n3\tok\t{cell}\n");
        var expected = $"表数据错误: Row=3 Column=3 Name={member} Want={want} Get={cell}";
        Assert.Equal(expected, Assert.Single(_log.Errors));
        // A bad cell costs only its own member; the rest of the row still loads.
        Assert.Equal("ok", rows[0].Name);
    }

    [Fact]
    public void A_base64_wrapped_table_with_the_marker_reads_like_the_plain_one()
    {
        var wrapped = "tarnwik" + Convert.ToBase64String(Encoding.UTF8.GetBytes(Plain));
        var a = Load(Plain, "plain");
        // The marker is also inserted at index 20, which is 13 characters into the Base64 text
        // after the seven-letter prefix. The loader must remove it there too, or decoding would
        // not give the plain table.
        var b = Load(wrapped.Insert(20, "tarnwik"), "wrapped");
        Assert.Equal(a.Select(r => (r.ID, r.Name, r.Speed, r.Kind, r.Level)), b.Select(r => (r.ID, r.Name, r.Speed, r.Kind, r.Level)));
    }

    [Fact]
    public void Too_few_lines_an_empty_name_and_a_missing_file_give_no_rows()
    {
        File.WriteAllText(Path.Combine(_root, "cfg", "short.txt"), "h\nID\tName\n\n");
        GameSession.Current.TableResources = new ResourceLoader(_root);
        Assert.Null(TableLoader.Load(typeof(SampleRow), "short"));
        Assert.Null(TableLoader.Load(typeof(SampleRow), ""));
        Assert.Null(TableLoader.Load(typeof(SampleRow), "missing"));
        // The log holds exactly two errors: one for too few lines and one for the empty name. The
        // missing file returns null without an entry here.
        Assert.Equal(new[] { "表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：short", "表名有问题" }, _log.Errors);
    }

    [Fact]
    public void The_manager_indexes_by_key_with_the_later_duplicate_winning_and_retries_a_failed_load()
    {
        var manager = new SampleManager { Name = "dups" };
        GameSession.Current.TableResources = new ResourceLoader(_root);
        Assert.Null(manager.Get(5));

        File.WriteAllText(Path.Combine(_root, "cfg", "dups.txt"), "h\nID\tName\n5\tfirst\n6\tother\n5\tsecond\n");
        // The earlier null must not be remembered: once the file exists and a new loader is set,
        // the same manager loads it.
        GameSession.Current.TableResources = new ResourceLoader(_root);
        Assert.Equal("second", manager.Get(5)!.Name);
        // Both rows with key 5 stay in the full list; only the lookup by key prefers the later
        // one.
        Assert.Equal(3, manager.GetAll()!.Length);
        Assert.Null(manager.Get(7));
    }
}
