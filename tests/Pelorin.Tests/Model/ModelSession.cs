using System.Text;
using Pelorin.Engine;

namespace Pelorin.Tests.Model;

/// <summary>
/// A fresh process state for model tests: a new message queue, the level parameters at their start values,
/// a real preference store in a temporary folder, and a content folder for hand-made level tables.
/// <see cref="Restart"/> ends the run and starts a new one over the same stored data.
/// </summary>
sealed class ModelSession : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-model-" + Guid.NewGuid().ToString("N"));
    KeyValueStore _store;

    public ModelSession()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content", "cfg", "levels"));
        _store = Boot();
    }

    string StorePath => Path.Combine(_dir, "prefs.db");

    KeyValueStore Boot()
    {
        var session = GameSession.Start();
        Log.EchoToConsole = false;
        _ = new MessageQueue();
        session.TableResources = new ResourceLoader(Path.Combine(_dir, "content"));
        var store = new KeyValueStore(StorePath);
        PreferenceStore.Attach(store);
        return store;
    }

    /// <summary>Registers the fake coin shop (and task, analytics and leaderboard ends) on the bus.</summary>
    public FakeShop Shop(int coins) => new(coins);

    /// <summary>Writes the level table; rows are (ID, Count, Desc, Column) cells as text.</summary>
    public void Levels(params (string Id, string Count, string Desc, string Column)[] rows)
    {
        var sb = new StringBuilder("编号\t数量\t描述\t列\nID\tCount\tDesc\tColumn\n");
        foreach (var r in rows) sb.Append(r.Id).Append('\t').Append(r.Count).Append('\t').Append(r.Desc).Append('\t').Append(r.Column).Append('\n');
        File.WriteAllText(Path.Combine(_dir, "content", "cfg", "levels", "lvdata.txt"), sb.ToString());
    }

    /// <summary>Flushes what a run has written, closes the store and boots a new run over the same file.</summary>
    public void Restart()
    {
        PreferenceStore.Flush();
        _store.Save();
        _store.Dispose();
        _store = Boot();
    }

    public void Dispose()
    {
        GameSession.Start();
        _store.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
