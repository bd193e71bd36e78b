using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;
using Pelorin.Server.Storage;
using Pelorin.Server.Tests.Hosting;
using Pelorin.Services.Games;
using Pelorin.Services.Sql;

namespace Pelorin.Server.Tests.Commands;

/// <summary>The operator's commands run as the program (<c>migrate</c>, <c>backup --out FILE</c>) on real SQLite
/// files: a database made before schema versions, a running server's database.</summary>
public sealed class BackupAndMigrateTests : IDisposable
{
    // What the build before schema versions wrote: four players (two tied at 80 on the level board), a daily
    // board, three analytics events, an install count and a crash report (sqlite3 .dump of its database).
    const string Fixture = "Commands/unversioned-database.sql";
    static readonly string[] FixtureTables = ["players", "tokens", "scores", "analytics_events", "install_counts", "crash_groups", "crash_versions"];

    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-commands-");

    string Dir(string name) => Directory.CreateDirectory(Path.Combine(_dir.FullName, name)).FullName;

    [Fact]
    public async Task Migrate_brings_a_database_from_before_versions_to_this_build_and_keeps_every_row()
    {
        var data = Dir("data");
        var file = Path.Combine(data, ServerStorage.SqliteFileName);
        Execute(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Fixture)));
        var before = FixtureTables.ToDictionary(t => t, t => Rows(file, t));
        Assert.Equal(6, before["scores"].Count);

        var (exit, output, errors) = await ServerProcess.RunToExitAsync(["migrate", "--data-dir", data]);
        Assert.True(exit == 0, output + errors);
        Assert.Contains($"went from schema version 0 to {SqlMigrations.Latest}", output, StringComparison.Ordinal);
        // Every row as it was; a column a migration added comes after the old ones, with its default.
        foreach (var table in FixtureTables)
            Assert.Equal(before[table], Rows(file, table).Select((row, i) => i < before[table].Count && row.StartsWith(before[table][i] + "|", StringComparison.Ordinal)
                ? before[table][i] : row));
        Assert.Equal(SqlMigrations.All.Select(m => m.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Rows(file, "schema_versions").Select(r => r.Split('|')[0]));

        (exit, output, _) = await ServerProcess.RunToExitAsync(["migrate", "--data-dir", data]);
        Assert.Equal(0, exit);
        Assert.Contains($"is at schema version {SqlMigrations.Latest}; nothing to do", output, StringComparison.Ordinal);

        // The upgraded database serves: an old install signs in as its old player, the old board ranks as it did.
        await using var running = await RunningServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = data,
        }, Directory.CreateDirectory(Path.Combine(_dir.FullName, "unused")),
            services => services.AddSingleton(new BoardSettings { LevelBoardId = "level" }));
        var client = running.Client();
        var ada = await client.SignInAsync("device-of-ada-0001");
        Assert.Equal("e7e8e677d73fb2b360bcbbda0055eb19", ada.PlayerId);
        Assert.Equal("Ada", ada.DisplayName);
        var page = await client.LoadScoresAsync("level", PageStart.Top, 10);
        Assert.Equal(4, page.Total);
        Assert.Equal([("Bo", 80L, 1L), ("Cy", 80L, 1L), ("Ada", 50L, 3L), ("Di", 20L, 4L)],
            page.Rows.Select(r => (r.DisplayName, r.Score, r.Rank)).OrderBy(r => r.Rank).ThenBy(r => r.DisplayName));
    }

    // What the build at schema version 8 wrote, its save tables made by the save store on first use: one player
    // ("device-of-home-install-0001", named Ada) with a token, a save (300 coins, level 12, from one install at seq 1)
    // and a link code (sqlite3 .dump of its database).
    const string SavesFixture = "Commands/version-8-database.sql";

    [Fact]
    public async Task A_database_whose_save_tables_were_made_on_first_use_takes_their_migration_and_keeps_the_save()
    {
        var data = Dir("saves");
        var file = Path.Combine(data, ServerStorage.SqliteFileName);
        Execute(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SavesFixture)));
        string[] tables = ["players", "tokens", "cloud_saves", "cloud_link_codes"];
        var before = tables.ToDictionary(t => t, t => Rows(file, t));
        Assert.Single(before["cloud_saves"]);

        var (exit, output, errors) = await ServerProcess.RunToExitAsync(["migrate", "--data-dir", data]);
        Assert.True(exit == 0, output + errors);
        Assert.Contains($"went from schema version 8 to {SqlMigrations.Latest}", output, StringComparison.Ordinal);
        foreach (var table in tables) Assert.Equal(before[table], Rows(file, table));
        Assert.Contains("9|saves that follow the player, and link codes|", string.Join("\n", Rows(file, "schema_versions")), StringComparison.Ordinal);

        // The player signs in with the old key and finds the old save, and the next batch lands on it.
        await using var running = await RunningServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = data },
            Directory.CreateDirectory(Path.Combine(_dir.FullName, "unused-saves")));
        var client = running.Client();
        Assert.Equal("Ada", (await client.SignInAsync("device-of-home-install-0001")).DisplayName);
        var save = await client.LoadSaveAsync("install-home-0000001");
        Assert.Equal((1L, 1L, 300L, 12L), (save.Version, save.AppliedSeq, save.Values["RZCoin"].Value, save.Values["Pelorin._CurLv"].Value));
        var next = await client.SyncSaveAsync(new("install-home-0000001", 2, new() { ["RZCoin"] = -50 }, new() { ["Pelorin._CurLv"] = new Pelorin.Services.Storage.SaveValue(13, 2) }));
        Assert.Equal((2L, 250L, 13L), (next.Version, next.Values["RZCoin"].Value, next.Values["Pelorin._CurLv"].Value));
    }

    [Fact]
    public async Task A_database_of_a_newer_build_is_not_opened()
    {
        var data = Dir("newer");
        var file = Path.Combine(data, ServerStorage.SqliteFileName);
        Execute(file, "CREATE TABLE schema_versions (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL);" +
                      $"INSERT INTO schema_versions VALUES ({SqlMigrations.Latest + 1}, 'from the future', 0);");
        var (exit, _, errors) = await ServerProcess.RunToExitAsync(["--urls", "http://127.0.0.1:0", "--data-dir", data]);
        Assert.Equal(ExitCodes.SchemaTooNew, exit);
        Assert.Contains($"at version {SqlMigrations.Latest + 1}, made by a newer build", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_writes_holds_every_acknowledged_row_and_restores()
    {
        var data = Dir("live");
        await using var running = await RunningServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = data, RequestsPerAddressPerMinute = 1_000_000, RequestsPerTokenPerMinute = 1_000_000,
        }, Directory.CreateDirectory(Path.Combine(_dir.FullName, "unused")));
        const string board = "b";
        var acknowledged = new List<(string Device, long Score)>();
        for (int i = 0; i < 20; i++)
        {
            var client = running.Client();
            await client.SignInAsync($"device-before-backup-{i:D4}");
            await client.ReportScoreAsync(board, 100 + i);
            acknowledged.Add(($"device-before-backup-{i:D4}", 100 + i));
        }
        // The running server's commits sit in its write-ahead log: the database file alone does not hold them.
        var file = Path.Combine(data, ServerStorage.SqliteFileName);
        Assert.True(new FileInfo(file + "-wal").Length > 0);

        // Players keep coming while the backup runs; every one acknowledged before it began must be in it.
        using var stop = new CancellationTokenSource();
        var writer = Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                var client = running.Client();
                await client.SignInAsync($"device-during-backup-{i:D4}");
                await client.ReportScoreAsync(board, 5);
            }
        });
        var backup = Path.Combine(Dir("backups"), "pelorin.db");
        var (exit, output, errors) = await ServerProcess.RunToExitAsync(["backup", "--out", backup, "--data-dir", data]);
        await stop.CancelAsync();
        await writer;
        Assert.True(exit == 0, output + errors);
        Assert.Contains("checked", output, StringComparison.Ordinal);
        Assert.False(File.Exists(backup + "-wal"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));

        // Restore: the backup is the database of a fresh data folder.
        var restored = Dir("restored");
        File.Copy(backup, Path.Combine(restored, ServerStorage.SqliteFileName));
        await using var again = await RunningServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = restored },
            Directory.CreateDirectory(Path.Combine(_dir.FullName, "unused2")));
        var check = again.Client();
        await check.SignInAsync("device-checking-restore");
        var page = await check.LoadScoresAsync(board, PageStart.Top, 50);
        foreach (var (_, score) in acknowledged) Assert.Contains(page.Rows, r => r.Score == score);
        Assert.Equal(HttpStatusCode.OK, (await again.Http.GetAsync("health/ready")).StatusCode);
    }

    [Theory]
    [InlineData("postgres", ExitCodes.BadConfiguration, "back it up with pg_dump")]
    [InlineData("empty", ExitCodes.DataFolder, "there is no database at")]
    public async Task A_backup_that_cannot_be_taken_says_why(string setUp, int code, string line)
    {
        var data = Dir("nothing");
        string[] args = ["backup", "--out", Path.Combine(_dir.FullName, "b.db"), "--data-dir", data];
        if (setUp == "postgres") args = [.. args, "--postgres", "Host=127.0.0.1;Username=u"];
        var (exit, _, errors) = await ServerProcess.RunToExitAsync(args);
        Assert.Equal(code, exit);
        Assert.Contains(line, errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir.FullName, "b.db")));
    }

    static void Execute(string file, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Every row of <paramref name="table"/>, its columns joined, in a fixed order.</summary>
    static List<string> Rows(string file, string table)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM " + table + " ORDER BY 1, 2";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i) is byte[] b ? Convert.ToHexString(b) : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return rows;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
