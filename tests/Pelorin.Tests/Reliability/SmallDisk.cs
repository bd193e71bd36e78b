using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// A small tmpfs folder for disk-full and read-only cases: mounted when the tests run as root (CI does), else
/// <see cref="TryMount"/> answers null and the test skips (the fault-injecting seam covers the logic there).
/// </summary>
public sealed class SmallDisk : IDisposable
{
    SmallDisk(string dir) => Dir = dir;

    public string Dir { get; }

    string FillPath => Path.Combine(Dir, "fill");

    public static SmallDisk? TryMount(int kilobytes = 512)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir) == 0) return new SmallDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    /// <summary>Fills the disk to the last byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(FillPath, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        // The last partial block.
        try { while (true) f.Write(block, 0, 1); }
        catch (IOException) { }
    }

    public void Free() => File.Delete(FillPath);

    /// <summary>Fills the disk, then gives back <paramref name="bytes"/> of it (rounded to the disk's pages).</summary>
    public void LeaveFree(long bytes)
    {
        Fill();
        using var f = new FileStream(FillPath, FileMode.Open, FileAccess.Write);
        f.SetLength(Math.Max(0, f.Length - bytes));
    }

    public void ReadOnly() => Check(Run("mount", "-o", "remount,ro", Dir));

    public void Writable() => Check(Run("mount", "-o", "remount,rw", Dir));

    static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException("mount failed: " + status);
    }

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>Writes a save as an earlier run would have left it: rows (key, type, value) in prefs.db.</summary>
    public static void WriteSave(string dir, params (string? Key, string Type, object? Value)[] rows)
    {
        var path = Path.Combine(dir, "prefs.db");
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, type TEXT NOT NULL, value);";
            cmd.ExecuteNonQuery();
            foreach (var (key, type, value) in rows)
            {
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT OR REPLACE INTO prefs(key, type, value) VALUES ($k, $t, $v);";
                insert.Parameters.AddWithValue("$k", (object?)key ?? DBNull.Value);
                insert.Parameters.AddWithValue("$t", type);
                insert.Parameters.AddWithValue("$v", value ?? DBNull.Value);
                insert.ExecuteNonQuery();
            }
        }
    }

    /// <summary>Reads the save's rows as they are on disk (key to value), without the game's store.</summary>
    public static Dictionary<string, object?> ReadSave(string dir)
    {
        var rows = new Dictionary<string, object?>();
        var path = Path.Combine(dir, "prefs.db");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs WHERE key IS NOT NULL;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetValue(1);
        return rows;
    }
}
