using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Pelorin.Server.Hosting;
using Pelorin.Server.Storage;
using Pelorin.Services.Sql;

namespace Pelorin.Server.Commands;

/// <summary>What the program runs: the server until it is stopped, or one of the operator's commands.</summary>
public static class ServerCommands
{
    /// <summary>Serves until SIGTERM or SIGINT, then drains, closes the stores and answers 0.</summary>
    public static async Task<int> ServeAsync(ServerOptions options, TextWriter output, TextWriter errors)
    {
        // Until it listens, a stop signal ends the start (waiting for a store included) with 0, as a stop later would;
        // from then on the host's own handling drains and stops.
        using var starting = new CancellationTokenSource();
        var signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            starting.Cancel();
        })).ToList();
        PelorinServer server;
        try
        {
            server = await PelorinServer.BuildAsync(options, note: line => errors.WriteLine("Pelorin.Server: " + line), cancel: starting.Token);
        }
        catch (OperationCanceledException) when (starting.IsCancellationRequested)
        {
            output.WriteLine("Pelorin.Server: stopped while starting");
            return ExitCodes.Ok;
        }
        finally
        {
            foreach (var signal in signals) signal.Dispose();
        }
        await using var running = server;
        await server.ListenAsync();
        // With JSON logs every line on the console is a JSON object, these two as well.
        var log = Observability.ConsoleLogs.IsJson(server.Context.Configuration)
            ? server.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pelorin.Server")
            : null;
        void Say(string line)
        {
            if (log != null) log.LogInformation("{Line}", line);
            else { output.WriteLine("Pelorin.Server: " + line); output.Flush(); }
        }
        Say($"listening on {string.Join(" ", server.Addresses)}, data in {server.Context.DataDir}, at most {server.ConnectionCap?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unlimited"} connections; {server.StoresLine}"
            + (server.Context.Settings<Web.MakerSettings>(Web.MakerSettings.Section).DevelopmentOpenWithoutKey
                ? "; DEVELOPMENT SWITCH " + ServerOptions.DevelopmentSwitch + ": the maker's pages are open to anyone without a key" : ""));
        await server.WaitForShutdownAsync();
        // The logger goes with the server; the last line is written straight to the console.
        await server.DisposeAsync();
        if (log != null) output.WriteLine("{\"Category\":\"Pelorin.Server\",\"LogLevel\":\"Information\",\"Message\":\"stopped\"}");
        else output.WriteLine("Pelorin.Server: stopped");
        return ExitCodes.Ok;
    }

    /// <summary>Brings the durable database's tables to this build's version and says what it did.</summary>
    public static async Task<int> MigrateAsync(ServerOptions given, TextWriter output)
    {
        var context = Prepare(given);
        var (where, _) = StoreUse.Describe(context.Options, context.DataDir);
        await using var db = ServerStorage.Database(context);
        SchemaState state;
        try
        {
            state = await db.EnsureSchemaAsync();
            await PromoLogSchema.EnsureAsync(db);
        }
        catch (Exception ex) when (ex is not StartupException)
        {
            throw new StartupException(StoreStartup.Classify(ex), $"{where}: {StartupException.Cause(ex)}", ex);
        }
        output.WriteLine(state.Applied.Count == 0
            ? $"Pelorin.Server: {where} is at schema version {state.To}; nothing to do"
            : $"Pelorin.Server: {where} went from schema version {state.From} to {state.To}: "
              + string.Join("; ", state.Applied.Select(m => m.Version.ToString(CultureInfo.InvariantCulture) + " " + m.Description)));
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Copies the SQLite database to <see cref="ServerOptions.BackupFile"/> with SQLite's online backup: one
    /// consistent picture, the write-ahead log's commits included, while the server goes on serving. The copy is
    /// checked, made readable by its owner only (it holds every player's tokens) and moved into place whole.
    /// </summary>
    public static Task<int> BackupAsync(ServerOptions given, TextWriter output)
    {
        var context = Prepare(given);
        if (context.Options.Postgres != null)
            throw new StartupException(ExitCodes.BadConfiguration, "the durable store is PostgreSQL: back it up with pg_dump (docs/server.md, Backups)");
        var source = Path.Combine(context.DataDir, ServerStorage.SqliteFileName);
        if (!File.Exists(source)) throw new StartupException(ExitCodes.DataFolder, $"there is no database at {source}");
        var target = Path.GetFullPath(given.BackupFile!);
        var partial = target + ".partial";
        try
        {
            File.Delete(partial);
            using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString()))
            using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
            {
                from.Open();
                to.Open();
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                from.BackupDatabase(to);
                using var command = to.CreateCommand();
                // One file, without a log beside it, whatever the source's journal.
                command.CommandText = "PRAGMA journal_mode=DELETE";
                command.ExecuteNonQuery();
                command.CommandText = "PRAGMA integrity_check";
                var check = command.ExecuteScalar() as string;
                if (check != "ok") throw new StartupException(ExitCodes.Failed, $"the copy of {source} failed its check: {check}");
            }
            File.Move(partial, target, overwrite: true);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            File.Delete(partial);
            throw new StartupException(ExitCodes.DataFolder, $"cannot back up {source} to {target}: {StartupException.Cause(ex)}", ex);
        }
        output.WriteLine($"Pelorin.Server: backed up {source} to {target} ({new FileInfo(target).Length} bytes, checked)");
        return Task.FromResult(ExitCodes.Ok);
    }

    /// <summary>The settings and data folder a command runs on, read as the server reads them.</summary>
    static ServerContext Prepare(ServerOptions given)
    {
        var builder = new ConfigurationBuilder();
        ServerConfiguration.Apply(builder, given);
        var configuration = builder.Build();
        var options = ServerOptions.Resolve(configuration);
        return new ServerContext(options, DataFolderCheck.Prepare(options.DataDir), configuration);
    }
}
