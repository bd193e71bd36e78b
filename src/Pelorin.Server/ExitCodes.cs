namespace Pelorin.Server;

/// <summary>The process's exit codes, so a service manager (and its operator) can tell a mistake in the set-up from
/// a store that is down. <see cref="Summary"/> is what --help and docs/server.md list.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>Something not foreseen; the message says what.</summary>
    public const int Failed = 1;
    /// <summary>An unknown option, a missing value, a settings file that cannot be read or a value of the wrong form.</summary>
    public const int BadConfiguration = 2;
    /// <summary>The data folder cannot be made, read or written.</summary>
    public const int DataFolder = 3;
    /// <summary>A connection string the store refuses: malformed, or its user or password is wrong.</summary>
    public const int BadStore = 4;
    /// <summary>A store that did not answer within the start-up retries.</summary>
    public const int StoreUnreachable = 5;
    /// <summary>An address to listen on that is taken or not allowed.</summary>
    public const int CannotListen = 6;
    /// <summary>The database's tables are of a newer build than this one.</summary>
    public const int SchemaTooNew = 7;

    public const string Summary =
        "0 stopped cleanly, 1 unforeseen failure, 2 bad option or setting, 3 data folder not usable, " +
        "4 store refused its connection string, 5 store unreachable, 6 cannot listen, 7 database newer than this build";
}

/// <summary>A start-up failure the operator can fix: one line naming the cause, and the exit code that says which kind.</summary>
public sealed class StartupException(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;

    /// <summary>The message of <paramref name="ex"/> and of its innermost cause where that says more, on one line.</summary>
    public static string Cause(Exception ex)
    {
        var inner = ex;
        while (inner.InnerException != null && inner is not Npgsql.PostgresException) inner = inner.InnerException;
        var message = inner == ex || ex.Message.Contains(inner.Message, StringComparison.OrdinalIgnoreCase)
            ? ex.Message
            : ex.Message.TrimEnd('.') + ": " + inner.Message;
        return message.ReplaceLineEndings(" ").Trim();
    }
}
