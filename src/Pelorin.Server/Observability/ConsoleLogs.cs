namespace Pelorin.Server.Observability;

/// <summary>Console logs, one line per entry: plain text by default, one JSON object per line with
/// <c>Logging:Console:FormatterName</c> "json" (for a log collector), or the journal's format with "systemd".</summary>
public static class ConsoleLogs
{
    public const string FormatterKey = "Logging:Console:FormatterName";

    public static bool IsJson(IConfiguration configuration) =>
        string.Equals(configuration[FormatterKey]?.Trim(), "json", StringComparison.OrdinalIgnoreCase);

    public static void Add(ILoggingBuilder logging, IConfiguration configuration)
    {
        switch (configuration[FormatterKey]?.Trim().ToLowerInvariant())
        {
            case "json":
                logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
                break;
            case "systemd":
                logging.AddSystemdConsole();
                break;
            case null or "" or "simple":
                logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
                break;
            case var other:
                throw new StartupException(ExitCodes.BadConfiguration, $"setting {FormatterKey} must be simple, json or systemd (it is '{other}')");
        }
    }
}
