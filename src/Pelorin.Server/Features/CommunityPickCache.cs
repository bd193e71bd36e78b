using System.Collections.Concurrent;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// The day's community pick is asked for by every player who opens the daily puzzle, so which level it is is kept
/// in memory for a minute per day (long enough to spare the database, short enough that a removed pick is replaced
/// soon); the level itself is read per request, for the asking player's thumbs-up.
/// </summary>
public sealed class CommunityPickCache(ICommunityStore store, TimeProvider clock)
{
    public static readonly TimeSpan Keep = TimeSpan.FromMinutes(1);
    const int MaxDays = 8;

    readonly ConcurrentDictionary<DateOnly, (long? Id, DateTimeOffset At)> _days = new();

    public async Task<CommunityLevel?> PickAsync(DateOnly day, string playerId, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        if (_days.TryGetValue(day, out var known) && now - known.At < Keep)
            return known.Id is { } id ? await store.GetAsync(id, playerId, cancel).ConfigureAwait(false) : null;
        var level = await store.PickAsync(day, playerId, cancel).ConfigureAwait(false);
        if (_days.Count >= MaxDays) _days.Clear();
        _days[day] = (level?.Id, now);
        return level;
    }
}
