/*
 * Adds each install report to two running totals, one by device tag and one by game and day, and
 * reads them back. AddInstallsAsync writes both in one transaction, so a failure or cancellation
 * before the commit leaves neither changed. GetInstallsAsync reads the device total, while
 * InstallsByGameAsync sums the daily rows over a range of days. The store holds no counts in
 * memory: each call opens its own connection and the database does the adding.
 */
using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Install counts in one SQL row per device tag, and one per reporting game and day, added to atomically.</summary>
public sealed class SqlInstallLogStore(SqlDatabase db) : IInstallLogStore
{
    const string Add = """
        INSERT INTO install_counts (device_tag, installs, updated_at) VALUES (@tag, @count, @at)
        ON CONFLICT (device_tag) DO UPDATE SET installs = install_counts.installs + excluded.installs, updated_at = excluded.updated_at
        """;

    const string AddForGame = """
        INSERT INTO install_counts_daily (game, day, installs) VALUES (@game, @day, @count)
        ON CONFLICT (game, day) DO UPDATE SET installs = install_counts_daily.installs + excluded.installs
        """;

    const string ByGame = """
        SELECT game, SUM(installs) AS total FROM install_counts_daily WHERE day BETWEEN @from AND @to
        GROUP BY game ORDER BY total DESC, game
        """;

    public async Task<long> AddInstallsAsync(string deviceTag, long count, DateTimeOffset at, string game = "", CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var add = SqlDatabase.Command(connection, Add, transaction))
        {
            add.With("@tag", deviceTag).With("@count", count).With("@at", at.ToUnixTimeMilliseconds());
            await add.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var add = SqlDatabase.Command(connection, AddForGame, transaction))
        {
            // Whole days since 1970-01-01 in UTC, whatever the offset of the time given:
            // 1,700,000,000,000 ms gives day 19675. Callers of InstallsByGameAsync must number
            // days the same way.
            add.With("@game", game).With("@day", (int)(at.ToUnixTimeMilliseconds() / 86_400_000)).With("@count", count);
            await add.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        long total;
        // Read before the commit, so the total includes this call's own add; the upsert above
        // guarantees the row exists.
        await using (var select = SqlDatabase.Command(connection, "SELECT installs FROM install_counts WHERE device_tag = @tag", transaction))
        {
            select.With("@tag", deviceTag);
            total = Convert.ToInt64(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return total;
    }

    public async Task<long> GetInstallsAsync(string deviceTag, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, "SELECT installs FROM install_counts WHERE device_tag = @tag");
        select.With("@tag", deviceTag);
        var value = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // A tag without a row gives null from ExecuteScalarAsync and counts as 0.
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<GameInstalls>> InstallsByGameAsync(int fromDay, int toDay, CancellationToken cancel = default)
    {
        var games = new List<GameInstalls>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, ByGame);
        select.With("@from", fromDay).With("@to", toDay);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        // The sum is converted rather than read with GetInt64, because PostgreSQL returns the SUM
        // of a BIGINT column as numeric.
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            games.Add(new GameInstalls(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        return games;
    }
}
