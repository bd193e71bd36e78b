using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The real program playing headless autoplay, killed with SIGKILL at random instants and started again on the
/// same data folder. After every kill the save opens, the level never goes back, coins are never negative, and
/// the chest bar agrees with the level (it advances with every win and pays out in tens). 20 kills here;
/// PELORIN_KILLS=200 (tools/reliability/long-runs.sh) for the long run.
/// </summary>
public sealed class KillTests : IDisposable
{
    const int ChestMax = GameOverWindow.ChestMax;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-kill-" + Guid.NewGuid().ToString("N"));
    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public KillTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    static int Kills => int.TryParse(Environment.GetEnvironmentVariable("PELORIN_KILLS"), out var n) && n > 0 ? n : 20;

    [Fact]
    public void Progress_survives_kill_9_at_random_instants()
    {
        var random = new Random(20261230);
        int lastLevel = 1, wonSeen = 0;
        var report = new List<string>();
        for (int kill = 0; kill < Kills; kill++)
        {
            // Start-up takes about half a second; a level about a fifth of one.
            int aliveMs = random.Next(300, 1800);
            // On a starved machine every start-up may outlast its kill; the last run then lives until it has won.
            bool untilWon = kill == Kills - 1 && wonSeen == 0;
            using (var game = Process.Start(DesktopProcess.StartInfo(DesktopProcess.Dll,
                       "--headless", "--autoplay", "100000", "--seed", kill.ToString(CultureInfo.InvariantCulture), "--data-dir", _dir))!)
            {
                var stderr = new System.Collections.Concurrent.ConcurrentQueue<string>();
                game.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
                game.BeginErrorReadLine();
                game.BeginOutputReadLine();
                Thread.Sleep(aliveMs);
                for (var deadline = DateTime.UtcNow.AddSeconds(90); untilWon && !game.HasExited && DateTime.UtcNow < deadline; Thread.Sleep(250))
                    if (ReadSave(kill).Level > lastLevel) break;
                Assert.False(game.HasExited, $"run {kill} ended by itself: {string.Join('\n', stderr)}");
                game.Kill();
                game.WaitForExit();
            }
            var save = ReadSave(kill);
            int level = save.Level, coins = save.Coins, chest = save.Chest;
            report.Add($"{kill}:{(untilWon ? "until won" : aliveMs + "ms")} L{level} c{coins} bx{chest}");
            Assert.True(level >= lastLevel, $"kill {kill}: level went back from {lastLevel} to {level} ({string.Join(", ", report)})");
            Assert.True(coins >= 0, $"kill {kill}: coins {coins}");
            Assert.True(((chest - (level - 1)) % ChestMax + ChestMax) % ChestMax == 0,
                $"kill {kill}: chest bar {chest} disagrees with level {level} ({string.Join(", ", report)})");
            wonSeen += level - lastLevel;
            lastLevel = level;
        }
        Assert.True(wonSeen > 0, "the runs won levels between the kills: " + string.Join(", ", report));
        _output.WriteLine($"kill -9: {Kills} kills, level 1 -> {lastLevel}; {report.Count(r => r.Contains(" L"))} saves checked: " + string.Join(", ", report));
    }

    (int Level, int Coins, int Chest) ReadSave(int kill)
    {
        var path = Path.Combine(_dir, "prefs.db");
        if (!File.Exists(path)) return (1, 0, 0);
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check;";
            Assert.True((string?)check.ExecuteScalar() == "ok", $"kill {kill}: prefs.db is damaged");
        }
        // A kill between SQLite creating the file and the first write leaves an empty database: no progress yet.
        using (var table = c.CreateCommand())
        {
            table.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
            if ((long)table.ExecuteScalar()! == 0)
            {
                Assert.Empty(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
                return (1, 0, 0);
            }
        }
        int Get(string key, int def)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? (int)v : def;
        }
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
        return (Get("Pelorin._CurLv", 1), Get("RZCoin", 0), Get("QMT.BarBx.Key", 0));
    }
}
