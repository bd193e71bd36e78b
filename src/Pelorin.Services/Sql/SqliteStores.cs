using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>The SQLite form of the stores one process uses (the game's offline mode, tests).</summary>
public static class SqliteStores
{
    /// <summary>All three in one SQLite file at <paramref name="path"/>, its tables made.</summary>
    public static async Task<ServiceStores> OpenAsync(string path, CancellationToken cancel = default, bool compact = false)
    {
        var db = new SqliteDatabase(path, compact);
        await db.EnsureSchemaAsync(cancel).ConfigureAwait(false);
        return new ServiceStores(new SqlPlayerStore(db), new SqlLeaderboardStore(db), new SqlAnalyticsStore(db), db);
    }
}
