/*
 * Records crash reports in SQL and lists them back as groups. RecordAsync hashes the message to
 * find its group, raises the group's count or adds the group if there is room, then counts the
 * reporting version and trims the version rows, all in one transaction. The group must be written
 * before the version, because the version row copies the group's new count as its place in the
 * order. ListAsync reads the latest groups first, then the versions of each, in that same order.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Crash groups keyed by a hash of their message, with a count per reporting version (the
/// <see cref="MaxVersions"/> most recently seen: a report may name any version, so a group cannot grow without end).</summary>
public sealed class SqlCrashReportStore(SqlDatabase db) : ICrashReportStore
{
    public const int MaxVersions = 20;

    /// <summary>
    /// Changes no row when the group is not there yet, which is how RecordAsync tells a new message
    /// from a known one. The message and first_seen stay as first stored; only the latest report
    /// text is kept.
    /// </summary>
    const string Bump = """
        UPDATE crash_groups SET report_count = report_count + 1, last_seen = @at, latest_report = @report
        WHERE group_key = @key
        """;

    /// <summary>
    /// The conflict branch covers another request adding the same group after the bump found none:
    /// the report is then counted on that row instead of failing on the key.
    /// </summary>
    const string Insert = """
        INSERT INTO crash_groups (group_key, message, report_count, first_seen, last_seen, latest_report)
        VALUES (@key, @message, 1, @at, @at, @report)
        ON CONFLICT (group_key) DO UPDATE SET report_count = crash_groups.report_count + 1,
            last_seen = excluded.last_seen, latest_report = excluded.latest_report
        """;

    /// <summary>
    /// last_report holds the group's report_count at this report, a sequence number that does not
    /// depend on clocks. If a group's 7th report names version B, B gets last_report 7 and sorts
    /// ahead of a version last seen at report 6.
    /// </summary>
    const string CountVersion = """
        INSERT INTO crash_version_counts (group_key, version, report_count, last_report)
        VALUES (@key, @version, 1, (SELECT report_count FROM crash_groups WHERE group_key = @key))
        ON CONFLICT (group_key, version) DO UPDATE SET report_count = crash_version_counts.report_count + 1, last_report = excluded.last_report
        """;

    /// <summary>
    /// With 20 versions kept, a 21st pushes out the one with the lowest last_report. A dropped
    /// version that reports again restarts at 1, so version counts can add up to less than the
    /// group's count.
    /// </summary>
    const string DropOldVersions = """
        DELETE FROM crash_version_counts WHERE group_key = @key AND version NOT IN (
            SELECT version FROM crash_version_counts WHERE group_key = @key ORDER BY last_report DESC LIMIT @keep)
        """;

    const string Versions = """
        SELECT version, report_count FROM crash_version_counts WHERE group_key = @key ORDER BY last_report DESC LIMIT @keep
        """;

    /// <summary>
    /// group_key settles the order of groups last seen in the same millisecond.
    /// </summary>
    const string Recent = """
        SELECT group_key, message, report_count, first_seen, last_seen, latest_report FROM crash_groups
        ORDER BY last_seen DESC, group_key LIMIT @limit
        """;

    /// <summary>
    /// The hash is of the exact text, so messages differing in one character or in case form
    /// separate groups. Stored rows use this key: changing how it is made would cut existing groups
    /// off from new reports.
    /// </summary>
    public static string KeyOf(string message) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(message)));

    /// <summary>
    /// Answers false, with nothing stored, only when the message is new and maxGroups groups exist
    /// already.
    /// </summary>
    public async Task<bool> RecordAsync(string message, string report, string version, DateTimeOffset at, int maxGroups, CancellationToken cancel = default)
    {
        var key = KeyOf(message);
        long now = at.ToUnixTimeMilliseconds();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        int bumped;
        await using (var bump = SqlDatabase.Command(connection, Bump, transaction))
        {
            bump.With("@key", key).With("@at", now).With("@report", report);
            bumped = await bump.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        if (bumped == 0)
        {
            await using (var count = SqlDatabase.Command(connection, "SELECT COUNT(*) FROM crash_groups", transaction))
            {
                long groups = Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
                // The limit holds back new groups only: at 500 of 500, a known message is still
                // counted by the bump above. Leaving here disposes the transaction uncommitted.
                if (groups >= maxGroups) return false;
            }
            await using var insert = SqlDatabase.Command(connection, Insert, transaction);
            insert.With("@key", key).With("@message", message).With("@at", now).With("@report", report);
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using (var versions = SqlDatabase.Command(connection, CountVersion, transaction))
        {
            versions.With("@key", key).With("@version", version);
            await versions.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // The version just counted has the group's highest last_report, so this trim cannot remove
        // it.
        await using (var drop = SqlDatabase.Command(connection, DropOldVersions, transaction))
        {
            drop.With("@key", key).With("@keep", MaxVersions);
            await drop.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return true;
    }

    public async Task<IReadOnlyList<CrashGroup>> ListAsync(int limit, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Rows are gathered in full so that this reader is closed before the version queries run
        // on the same connection; PostgreSQL's driver allows one open reader per connection.
        var rows = new List<(string Key, string Message, long Count, long First, long Last, string Report)>();
        await using (var select = SqlDatabase.Command(connection, Recent))
        {
            select.With("@limit", limit);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetString(5)));
        }
        var groups = new List<CrashGroup>(rows.Count);
        foreach (var row in rows)
        {
            var versions = new List<(string, long)>();
            await using (var select = SqlDatabase.Command(connection, Versions))
            {
                select.With("@key", row.Key).With("@keep", MaxVersions);
                await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                while (await reader.ReadAsync(cancel).ConfigureAwait(false)) versions.Add((reader.GetString(0), reader.GetInt64(1)));
            }
            groups.Add(new CrashGroup(row.Message, row.Count, DateTimeOffset.FromUnixTimeMilliseconds(row.First),
                DateTimeOffset.FromUnixTimeMilliseconds(row.Last), versions, row.Report));
        }
        return groups;
    }
}
