using System.Globalization;

namespace Pelorin.Server.Hosting;

/// <summary>
/// Kestrel's limits from <see cref="LimitsSettings"/>. Every open connection holds a file descriptor; past the
/// process's limit the server can no longer open its database or accept anything, so the connection cap stays below
/// that limit with room for the stores' pools and files.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Descriptors kept for the stores' connections, the database files and the runtime.</summary>
    public const int Reserve = 128;

    public static void Apply(WebApplicationBuilder builder, LimitsSettings limits, Action<string> warn)
    {
        var cap = Cap(limits.MaxConcurrentConnections, DescriptorLimit(), warn);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = cap;
            kestrel.Limits.MaxConcurrentUpgradedConnections = cap;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.KeepAliveTimeoutSeconds));
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.RequestHeadersTimeoutSeconds));
            kestrel.Limits.MaxRequestBodySize = limits.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = limits.MaxRequestHeadersTotalBytes;
            kestrel.Limits.MaxRequestLineSize = limits.MaxRequestLineBytes;
        });
    }

    /// <summary>The connection cap for a configured value (0: automatic) under a descriptor limit (null: unknown).</summary>
    public static long? Cap(long configured, long? descriptorLimit, Action<string> warn)
    {
        long? ceiling = descriptorLimit is { } fds ? Math.Max(16, fds - Math.Max(Reserve, fds / 10)) : null;
        if (configured <= 0) return ceiling;
        if (ceiling is { } c && configured > c)
        {
            warn($"Limits:MaxConcurrentConnections {configured} is above what the descriptor limit ({descriptorLimit}) leaves; using {c}");
            return c;
        }
        return configured;
    }

    /// <summary>The soft limit on open files of this process, where the system tells it (Linux).</summary>
    public static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
