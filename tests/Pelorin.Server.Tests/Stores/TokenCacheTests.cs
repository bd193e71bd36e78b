using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Stores;

/// <summary>The server's token cache over a real SQLite store: it may only ever answer what the store would.</summary>
public sealed class TokenCacheTests : IAsyncDisposable
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-tokens-");
    ServiceStores? _stores;

    [Fact]
    public async Task A_cached_token_still_expires_a_full_cache_still_answers_and_a_miss_is_not_kept()
    {
        _stores = await ServiceStores.OpenSqliteAsync(Path.Combine(_dir.FullName, "t.db"));
        var cache = new TokenCache(_stores.Players, capacity: 2);
        byte[][] tokens = [[1], [2], [3]];
        for (int i = 0; i < tokens.Length; i++) await cache.SaveTokenAsync(tokens[i], "p" + i, T0.AddDays(1), T0);

        // Three tokens through a cache of two: it starts over on the way, and every answer stays the store's.
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < tokens.Length; i++)
                Assert.Equal("p" + i, (await cache.FindTokenAsync(tokens[i], T0))?.PlayerId);
        Assert.Null(await cache.FindTokenAsync(tokens[2], T0.AddDays(1).AddMilliseconds(1)));

        // A token looked up before it was saved is found once it is.
        byte[] late = [4];
        Assert.Null(await cache.FindTokenAsync(late, T0));
        await cache.SaveTokenAsync(late, "p-late", T0.AddDays(1), T0);
        Assert.Equal("p-late", (await cache.FindTokenAsync(late, T0))?.PlayerId);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stores != null) await _stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
