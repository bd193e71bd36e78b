namespace Pelorin.Server;

/// <summary>How the process starts and stops (section "Hosting").</summary>
public sealed class HostingSettings
{
    public const string Section = "Hosting";

    /// <summary>How long a stop waits for requests in flight before it closes the stores anyway.</summary>
    public int ShutdownTimeoutSeconds { get; set; } = 20;

    /// <summary>Tries to reach each store at start before giving up (exit code 5).</summary>
    public int StoreStartAttempts { get; set; } = 6;

    /// <summary>Wait before the second try; each further wait doubles, up to <see cref="StoreRetryMaxDelaySeconds"/>.</summary>
    public double StoreRetryFirstDelaySeconds { get; set; } = 1;

    public double StoreRetryMaxDelaySeconds { get; set; } = 15;
}

/// <summary>Connection and request limits (section "Limits"); the per-minute request limits sit in the same section
/// (<see cref="ServerOptions.RequestsPerAddressPerMinute"/>).</summary>
public sealed class LimitsSettings
{
    public const string Section = "Limits";

    /// <summary>Open connections at most; 0 picks the process's descriptor limit less a reserve for stores and files.
    /// A connection over the cap is closed as it arrives.</summary>
    public long MaxConcurrentConnections { get; set; }

    /// <summary>An idle connection (no request in progress) is closed after this long.</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 30;

    /// <summary>A request's headers must arrive within this long.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 15;

    /// <summary>Largest body any endpoint reads; endpoints may ask for less.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1 << 20;

    public int MaxRequestHeadersTotalBytes { get; set; } = 16 * 1024;

    public int MaxRequestLineBytes { get; set; } = 8 * 1024;

    public const long DefaultGamesBodyBytes = 4 * 1024, DefaultAnalyticsBodyBytes = 256 * 1024;

    /// <summary>Largest body of a games-services request (sign-in, a name, a score).</summary>
    public long GamesBodyBytes { get; set; } = DefaultGamesBodyBytes;

    /// <summary>Largest analytics batch.</summary>
    public long AnalyticsBodyBytes { get; set; } = DefaultAnalyticsBodyBytes;
}
