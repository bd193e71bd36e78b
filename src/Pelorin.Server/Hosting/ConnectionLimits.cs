using System.Globalization;

namespace Pelorin.Server.Hosting;

/// <summary>
/// Kestrel's limits from <see cref="LimitsSettings"/>. Every open connection holds a file descriptor; past the
/// process's limit the runtime itself fails (it ends with "Out of memory." when it cannot open a file it needs), so
/// the connection cap stays below that limit less what the process already holds (the runtime keeps its assemblies
/// open: about 200 descriptors) and a reserve for the stores' pools and files loaded later.
/// </summary>
public static class ConnectionLimits
{
    /// <summary>Descriptors kept for the stores' connections, the database files and the runtime.</summary>
    public const int Reserve = 128;

    /// <summary>Sets Kestrel's limits; the answer holds the connection cap once Kestrel has read it.</summary>
    public static ConnectionCap Apply(WebApplicationBuilder builder, LimitsSettings limits, Action<string> warn)
    {
        var applied = new ConnectionCap();
        builder.Services.AddSingleton(applied);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Kestrel reads its options as it starts: the stores are open and the features loaded by then.
            var cap = applied.Value = Cap(limits.MaxConcurrentConnections, DescriptorLimit() - OpenDescriptors(), warn);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = cap;
            kestrel.Limits.MaxConcurrentUpgradedConnections = cap;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.KeepAliveTimeoutSeconds));
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(1, limits.RequestHeadersTimeoutSeconds));
            kestrel.Limits.MaxRequestBodySize = limits.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = limits.MaxRequestHeadersTotalBytes;
            kestrel.Limits.MaxRequestLineSize = limits.MaxRequestLineBytes;
        });
        // The cap is kept by not accepting past it (Kestrel's own count stays as a second guard).
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(sp => new CappedListenerFactory(
            sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>(),
            sp.GetRequiredService<ILoggerFactory>(), () => applied.Value, sp.GetRequiredService<Observability.ServerMetrics>().CapWait));
        return applied;
    }

    /// <summary>The connection cap for a configured value (0: automatic) when <paramref name="freeDescriptors"/> more
    /// files may be opened (null: unknown).</summary>
    public static long? Cap(long configured, long? freeDescriptors, Action<string> warn)
    {
        long? ceiling = freeDescriptors is { } fds ? Math.Max(16, fds - Math.Max(Reserve, fds / 10)) : null;
        if (configured <= 0) return ceiling;
        if (ceiling is { } c && configured > c)
        {
            warn($"Limits:MaxConcurrentConnections {configured} is above what the descriptor limit leaves ({freeDescriptors} free); using {c}");
            return c;
        }
        return configured;
    }

    /// <summary>How many files the process has open now (Linux), else 0.</summary>
    public static long OpenDescriptors()
    {
        try { return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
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

/// <summary>The connection cap Kestrel runs with (null: none), known once it has read its options.</summary>
public sealed class ConnectionCap
{
    public long? Value { get; set; }
}
