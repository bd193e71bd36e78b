using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// Saves that follow the player: GET /v1/save, POST /v1/save/sync (a batch merged by each value's rule,
/// <see cref="CloudSaveRules"/>), a one-time link code for another install (POST /v1/save/link-code, then
/// POST /v1/save/link on the other install), and delete-my-data (DELETE /v1/me: the save, the scores, the tokens
/// and the player). Everything needs the bearer token of sign-in.
/// </summary>
public sealed class CloudSaveFeature : IServerFeature
{
    const long SaveBody = 64 * 1024;
    const long SmallBody = 4 * 1024;

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        services.AddSingleton(sp =>
        {
            var db = sp.GetRequiredService<ServiceStores>().Owned.OfType<SqlDatabase>().First();
            return new SqlCloudSaveStore(db).Timed(StoreCalls.Backend(db));
        });
        services.AddSingleton(sp => new LinkCodes(sp.GetRequiredService<ICloudSaveStore>(), sp.GetRequiredService<ServiceStores>().Leaderboards,
            sp.GetRequiredService<TimeProvider>()));
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        var save = endpoints.MapGroup("/v1").RequireRateLimiting(Hardening.PerTokenPolicy);

        save.MapGet("/save", async (HttpRequest request, GamesService games, ICloudSaveStore store, string? installId) =>
        {
            var player = await games.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var stored = await store.LoadAsync(player, request.HttpContext.RequestAborted);
            return Results.Json(Answer(stored, installId), Api.Json);
        });

        save.MapPost("/save/sync", async (HttpRequest request, GamesService games, ICloudSaveStore store, TimeProvider clock) =>
        {
            var player = await games.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var (batch, refusal) = await Api.ReadAsync<SaveSyncRequest>(request);
            if (refusal != null) return refusal;
            if (CloudSaveRules.Check(batch!) is { } error) return Api.BadRequest(error);
            var now = clock.GetUtcNow();
            var (stored, refused) = await store.UpdateAsync(player, doc =>
                !doc.Applied.ContainsKey(batch!.InstallId!) && doc.Applied.Count >= CloudSaveRules.MaxInstalls
                    ? (null, $"a save follows at most {CloudSaveRules.MaxInstalls} installs")
                    : (CloudSaveRules.Merge(doc, batch, now.ToUnixTimeMilliseconds()), null), now, request.HttpContext.RequestAborted);
            return stored == null
                ? Api.Error(StatusCodes.Status409Conflict, refused ?? "the save was refused")
                : Results.Json(Answer(stored, batch!.InstallId), Api.Json);
        }).WithMetadata(new RequestSizeLimitAttribute(SaveBody));

        save.MapPost("/save/link-code", async (HttpRequest request, GamesService games, LinkCodes codes) =>
        {
            var player = await games.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var (body, refusal) = await Api.ReadAsync<LinkCodeRequest>(request);
            if (refusal != null) return refusal;
            var answer = await codes.CreateAsync(player, body!.PlayerKey, request.HttpContext.RequestAborted);
            return answer == null ? Api.BadRequest("playerKey must be the sign-in key of this player") : Results.Json(answer, Api.Json);
        }).WithMetadata(new RequestSizeLimitAttribute(SmallBody));

        save.MapPost("/save/link", async (HttpRequest request, GamesService games, LinkCodes codes) =>
        {
            var player = await games.AuthenticateAsync(Api.BearerToken(request), request.HttpContext.RequestAborted);
            if (player == null) return Api.Unauthorized();
            var (body, refusal) = await Api.ReadAsync<LinkRequest>(request);
            if (refusal != null) return refusal;
            var address = request.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "";
            var (answer, outcome) = await codes.RedeemAsync(player, address, body!.Code, request.HttpContext.RequestAborted);
            return outcome switch
            {
                LinkCodes.Outcome.Linked => Results.Json(answer, Api.Json),
                LinkCodes.Outcome.TooManyTries => Api.Error(StatusCodes.Status429TooManyRequests, "too many wrong codes; try again in a few minutes"),
                _ => Api.NotFound("no such code, or it has expired or been used"),
            };
        }).WithMetadata(new RequestSizeLimitAttribute(SmallBody));

        save.MapDelete("/me", async (HttpRequest request, GamesService games, ICloudSaveStore store, ServiceStores stores) =>
        {
            var cancel = request.HttpContext.RequestAborted;
            var player = await games.AuthenticateAsync(Api.BearerToken(request), cancel);
            if (player == null) return Api.Unauthorized();
            // The players of computers linked into this one go too (their own installs may still sign in as them).
            int scores = 0, tokens = 0;
            bool saveGone = false;
            List<string> players = [.. await store.LinkedIntoAsync(player, cancel), player];
            foreach (var id in players)
            {
                var (save, boards) = await store.DeletePlayerAsync(id, cancel);
                saveGone |= save && id == player;
                foreach (var board in boards)
                    if (await stores.Leaderboards.RemoveScoreAsync(board, id, cancel)) scores++;
                // Tokens last: the answer still goes to the caller whose token it was.
                tokens += await stores.Players.RevokeAllTokensAsync(id, cancel);
            }
            return Results.Json(new DeletedAnswer(scores, tokens, saveGone), Api.Json);
        });
    }

    static SaveAnswer Answer(StoredSave stored, string? installId) =>
        new(stored.Document.Values, stored.Version, installId != null ? stored.Document.Applied.GetValueOrDefault(installId) : 0);

    /// <summary>
    /// One-time link codes: eight letters and digits (no look-alikes; about 40 bits) shown as "ABCD-EFGH", valid ten
    /// minutes and once. The code carries the player's sign-in key sealed with a key made from the code itself, so
    /// the stored row opens only with the code; only the code's hash finds the row. Wrong codes are limited per
    /// player and per address, so guessing one is hopeless within its ten minutes. The player the install was before
    /// is marked as linked into the code's player: its best scores move over (so the person is on each board once)
    /// and its save goes (the install tells its values to the linked save afresh).
    /// </summary>
    public sealed class LinkCodes(ICloudSaveStore store, ILeaderboardStore boards, TimeProvider clock)
    {
        public enum Outcome { Linked, Unknown, TooManyTries }

        public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
        public static readonly TimeSpan TryWindow = TimeSpan.FromMinutes(10);
        public const int TriesPerPlayer = 5;
        public const int TriesPerAddress = 20;
        const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        const int CodeLength = 8;
        const int MaxTracked = 10_000;

        readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _misses = new(StringComparer.Ordinal);

        public async Task<LinkCodeAnswer?> CreateAsync(string playerId, string? playerKey, CancellationToken cancel)
        {
            if (GamesInput.DeviceId(playerKey) != null) return null;
            if (await store.PlayerOfDeviceAsync(GamesService.DeviceKey(playerKey!), cancel).ConfigureAwait(false) != playerId) return null;
            var chars = new char[CodeLength];
            for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            var code = new string(chars);
            var now = clock.GetUtcNow();
            var expires = now + Lifetime;
            await store.SaveLinkCodeAsync(Hash(code), playerId, Seal(code, playerKey!), expires, now, cancel).ConfigureAwait(false);
            return new LinkCodeAnswer(code[..4] + "-" + code[4..], expires);
        }

        public async Task<(LinkAnswer? Answer, Outcome Outcome)> RedeemAsync(string playerId, string address, string? typed, CancellationToken cancel)
        {
            var now = clock.GetUtcNow();
            if (Exhausted("p:" + playerId, TriesPerPlayer, now) || Exhausted("a:" + address, TriesPerAddress, now)) return (null, Outcome.TooManyTries);
            var code = Normalize(typed);
            var taken = code == null ? null : await store.TakeLinkCodeAsync(Hash(code), now, cancel).ConfigureAwait(false);
            var key = taken == null ? null : Open(code!, taken.SealedKey);
            if (key == null)
            {
                Miss("p:" + playerId, now);
                Miss("a:" + address, now);
                return (null, Outcome.Unknown);
            }
            if (taken!.PlayerId != playerId) await MoveOverAsync(playerId, taken.PlayerId, now, cancel).ConfigureAwait(false);
            return (new LinkAnswer(key), Outcome.Linked);
        }

        async Task MoveOverAsync(string from, string to, DateTimeOffset now, CancellationToken cancel)
        {
            foreach (var board in await store.MarkLinkedAsync(from, to, now, cancel).ConfigureAwait(false))
            {
                if (await boards.GetEntryAsync(board, from, cancel).ConfigureAwait(false) is not { } entry) continue;
                // Raised on the linked player first, then taken off: a stop in between leaves the score twice, never lost.
                await boards.ReportScoreAsync(board, to, entry.Score, now, cancel).ConfigureAwait(false);
                await boards.RemoveScoreAsync(board, from, cancel).ConfigureAwait(false);
            }
        }

        /// <summary>The code as typed, upper case without spaces and dashes; null when it cannot be one.</summary>
        public static string? Normalize(string? typed)
        {
            if (typed == null || typed.Length > 32) return null;
            var sb = new StringBuilder(CodeLength);
            foreach (var c in typed)
            {
                if (c is '-' or ' ') continue;
                var u = char.ToUpperInvariant(c);
                if (!Alphabet.Contains(u)) return null;
                sb.Append(u);
            }
            return sb.Length == CodeLength ? sb.ToString() : null;
        }

        bool Exhausted(string who, int limit, DateTimeOffset now)
        {
            if (!_misses.TryGetValue(who, out var misses)) return false;
            lock (misses)
            {
                while (misses.Count > 0 && now - misses.Peek() > TryWindow) misses.Dequeue();
                return misses.Count >= limit;
            }
        }

        void Miss(string who, DateTimeOffset now)
        {
            // Bounded: a flood of new names forgets the oldest ones rather than growing without end.
            if (_misses.Count >= MaxTracked) _misses.Clear();
            var misses = _misses.GetOrAdd(who, static _ => new Queue<DateTimeOffset>());
            lock (misses) misses.Enqueue(now);
        }

        static byte[] Hash(string code) => SHA256.HashData(Encoding.UTF8.GetBytes("pelorin-link\n" + code));

        static byte[] KeyOf(string code) =>
            HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(code), 32, Encoding.UTF8.GetBytes("pelorin-link-salt"), Encoding.UTF8.GetBytes("sealed player key"));

        static byte[] Seal(string code, string playerKey)
        {
            var plain = Encoding.UTF8.GetBytes(playerKey);
            var sealedKey = new byte[12 + 16 + plain.Length];
            var nonce = sealedKey.AsSpan(0, 12);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(KeyOf(code), 16);
            aes.Encrypt(nonce, plain, sealedKey.AsSpan(28), sealedKey.AsSpan(12, 16));
            return sealedKey;
        }

        static string? Open(string code, byte[] sealedKey)
        {
            if (sealedKey.Length < 28) return null;
            var plain = new byte[sealedKey.Length - 28];
            try
            {
                using var aes = new AesGcm(KeyOf(code), 16);
                aes.Decrypt(sealedKey.AsSpan(0, 12), sealedKey.AsSpan(28), sealedKey.AsSpan(12, 16), plain);
                return Encoding.UTF8.GetString(plain);
            }
            catch (AuthenticationTagMismatchException) { return null; }
        }
    }
}
