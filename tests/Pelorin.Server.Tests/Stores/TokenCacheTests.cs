using Pelorin.Server.Storage;
using Pelorin.Services.Sql;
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
        _stores = await SqliteStores.OpenAsync(Path.Combine(_dir.FullName, "t.db"));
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

    [Fact]
    public async Task A_revoked_token_leaves_its_own_process_at_once_and_every_other_within_the_lifetime()
    {
        _stores = await SqliteStores.OpenAsync(Path.Combine(_dir.FullName, "t.db"));
        // Two server processes over one database, each with its cache.
        var here = new TokenCache(_stores.Players);
        var there = new TokenCache(_stores.Players);
        byte[] signOut = [1], other = [2], second = [3];
        await here.SaveTokenAsync(signOut, "p", T0.AddDays(1), T0);
        await here.SaveTokenAsync(other, "p", T0.AddDays(1), T0);
        await here.SaveTokenAsync(second, "q", T0.AddDays(1), T0);
        foreach (var cache in new[] { here, there })
            foreach (var token in new[] { signOut, other, second }) Assert.NotNull(await cache.FindTokenAsync(token, T0));

        Assert.True(await here.RevokeTokenAsync(signOut));
        Assert.Equal(1, await here.RevokeAllTokensAsync("p"));
        Assert.Null(await here.FindTokenAsync(signOut, T0));
        Assert.Null(await here.FindTokenAsync(other, T0));
        // The other process trusts what it found for less than the lifetime, and no longer.
        var soon = T0 + TokenCache.Lifetime - TimeSpan.FromSeconds(1);
        Assert.NotNull(await there.FindTokenAsync(other, soon));
        Assert.Null(await there.FindTokenAsync(other, T0 + TokenCache.Lifetime));
        Assert.Null(await there.FindTokenAsync(signOut, T0 + TokenCache.Lifetime));
        Assert.Equal("q", (await there.FindTokenAsync(second, T0 + TokenCache.Lifetime))?.PlayerId);
        Assert.False(await here.RevokeTokenAsync(signOut));
    }

    public async ValueTask DisposeAsync()
    {
        if (_stores != null) await _stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
