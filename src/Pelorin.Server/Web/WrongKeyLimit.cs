using System.Collections.Concurrent;

namespace Pelorin.Server.Web;

/// <summary>
/// Counts wrong maker keys per client address in a fixed window: once an address has shown too many, every
/// attempt from it (a right key too) is refused until its window ends, so the key cannot be guessed at the speed of
/// the request limit. The table is bounded: when it is full of live windows, new addresses share one window, so
/// spraying addresses buys no fresh budgets.
/// </summary>
public sealed class WrongKeyLimit(MakerSettings settings, TimeProvider clock)
{
    const int MaxAddresses = 50_000;

    readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    sealed class Window(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public int Failures;
    }

    TimeSpan Length => TimeSpan.FromMinutes(Math.Max(1, settings.WrongKeyWindowMinutes));

    /// <summary>When the address may try again, or null when it may try now.</summary>
    public TimeSpan? RetryAfter(string address)
    {
        if (!_windows.TryGetValue(address, out var window) && (_windows.Count < MaxAddresses || !_windows.TryGetValue(Overflow, out window)))
            return null;
        var now = clock.GetUtcNow();
        lock (window)
        {
            var end = window.Start + Length;
            if (now >= end) return null;
            return window.Failures >= settings.WrongKeysPerAddress ? end - now : null;
        }
    }

    const string Overflow = "(overflow)";

    public void Failed(string address)
    {
        var now = clock.GetUtcNow();
        if (_windows.Count >= MaxAddresses && !_windows.ContainsKey(address))
        {
            foreach (var (key, old) in _windows)
                if (now >= old.Start + Length) _windows.TryRemove(key, out _);
            if (_windows.Count >= MaxAddresses) address = Overflow;
        }
        var window = _windows.GetOrAdd(address, _ => new Window(now));
        lock (window)
        {
            if (now >= window.Start + Length) { window.Start = now; window.Failures = 0; }
            window.Failures++;
        }
    }
}
