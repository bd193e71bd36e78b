using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Install counts in one SQL row per device tag, added to atomically.</summary>
public sealed class SqlInstallLogStore(SqlDatabase db) : IInstallLogStore
{
    const string Add = """
        INSERT INTO install_counts (device_tag, installs, updated_at) VALUES (@tag, @count, @at)
        ON CONFLICT (device_tag) DO UPDATE SET installs = install_counts.installs + excluded.installs, updated_at = excluded.updated_at
        """;

    public async Task<long> AddInstallsAsync(string deviceTag, long count, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var add = SqlDatabase.Command(connection, Add, transaction))
        {
            add.With("@tag", deviceTag).With("@count", count).With("@at", at.ToUnixTimeMilliseconds());
            await add.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        long total;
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
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }
}
