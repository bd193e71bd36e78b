using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pelorin.Services.Games;

/// <summary>An answer of the companion server that is not the document asked for: an error status, a body that
/// is not the expected JSON, or no answer at all.</summary>
public sealed class GamesApiException(HttpStatusCode? status, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The HTTP status, or null when the server did not answer (down, time-out, garbage).</summary>
    public HttpStatusCode? Status { get; } = status;
}

/// <summary>
/// A client of the companion server's API over one <see cref="HttpClient"/> (the caller owns it and its
/// handler, so tests can put faults between). Thread-safe once signed in; every failure is a
/// <see cref="GamesApiException"/>.
/// </summary>
public sealed class GamesApiClient(HttpClient http, Uri baseAddress)
{
    /// <summary>The largest answer read: far above any page or profile list the server sends.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    /// <summary>The largest error answer read for its message.</summary>
    const int MaxErrorBytes = 16 << 10;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    readonly Uri _base = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
    volatile string? _token;

    public Uri BaseAddress => _base;

    /// <summary>The bearer token of the last sign-in.</summary>
    public string? Token { get => _token; set => _token = value; }

    public async Task<SignInAnswer> SignInAsync(string deviceId, CancellationToken cancel = default)
    {
        var answer = await SendAsync<SignInAnswer>(HttpMethod.Post, "v1/games/signin", new SignInRequest(deviceId), false, cancel).ConfigureAwait(false);
        _token = answer.Token;
        return answer;
    }

    /// <summary>Ends this client's token on the server.</summary>
    public async Task SignOutAsync(CancellationToken cancel = default)
    {
        await SendAsync<SignOutAnswer>(HttpMethod.Post, "v1/games/signout", null, true, cancel).ConfigureAwait(false);
        _token = null;
    }

    public Task<PlayerProfile> RenameAsync(string displayName, CancellationToken cancel = default) =>
        SendAsync<PlayerProfile>(HttpMethod.Put, "v1/games/me/name", new RenameRequest(displayName), true, cancel);

    public Task<ReportScoreAnswer> ReportScoreAsync(string boardId, long score, CancellationToken cancel = default) =>
        SendAsync<ReportScoreAnswer>(HttpMethod.Post, "v1/games/leaderboards/" + Uri.EscapeDataString(boardId) + "/scores", new ReportScoreRequest(score), true, cancel);

    public Task<ScorePage> LoadScoresAsync(string boardId, PageStart start, int rows, CancellationToken cancel = default) =>
        SendAsync<ScorePage>(HttpMethod.Get, "v1/games/leaderboards/" + Uri.EscapeDataString(boardId) + "/scores?start="
            + (start == PageStart.Top ? "top" : "player") + "&count=" + rows.ToString(System.Globalization.CultureInfo.InvariantCulture), null, true, cancel);

    public Task<ScorePage> LoadMoreAsync(string pageToken, int rows, CancellationToken cancel = default) =>
        SendAsync<ScorePage>(HttpMethod.Get, "v1/games/pages/" + Uri.EscapeDataString(pageToken) + "?count="
            + rows.ToString(System.Globalization.CultureInfo.InvariantCulture), null, true, cancel);

    public async Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IEnumerable<string> playerIds, CancellationToken cancel = default) =>
        (await SendAsync<PlayersAnswer>(HttpMethod.Get, "v1/games/players?ids=" + Uri.EscapeDataString(string.Join(',', playerIds)), null, true, cancel)
            .ConfigureAwait(false)).Players ?? [];

    /// <summary>Asks the server for an install id to upload analytics with.</summary>
    public async Task<string> RegisterAnalyticsInstallAsync(CancellationToken cancel = default) =>
        (await SendAsync<AnalyticsInstall>(HttpMethod.Post, "v1/analytics/installs", null, false, cancel).ConfigureAwait(false)).InstallId;

    /// <summary>Sends one batch of the player's save; answers the merged save.</summary>
    public Task<SaveAnswer> SyncSaveAsync(SaveSyncRequest batch, CancellationToken cancel = default) =>
        SendAsync<SaveAnswer>(HttpMethod.Post, "v1/save/sync", batch, true, cancel);

    /// <summary>The player's merged save, with the last batch taken from <paramref name="installId"/>.</summary>
    public Task<SaveAnswer> LoadSaveAsync(string installId, CancellationToken cancel = default) =>
        SendAsync<SaveAnswer>(HttpMethod.Get, "v1/save?installId=" + Uri.EscapeDataString(installId), null, true, cancel);

    /// <summary>A one-time code another install enters to become this player (<paramref name="playerKey"/> is the
    /// sign-in key this client signed in with).</summary>
    public Task<LinkCodeAnswer> CreateLinkCodeAsync(string playerKey, CancellationToken cancel = default) =>
        SendAsync<LinkCodeAnswer>(HttpMethod.Post, "v1/save/link-code", new LinkCodeRequest(playerKey), true, cancel);

    /// <summary>Takes a link code; answers the sign-in key of the player it links to.</summary>
    public Task<LinkAnswer> LinkAsync(string code, CancellationToken cancel = default) =>
        SendAsync<LinkAnswer>(HttpMethod.Post, "v1/save/link", new LinkRequest(code), true, cancel);

    /// <summary>Removes the player's save, scores, tokens and record from the server.</summary>
    public Task<DeletedAnswer> DeleteMyDataAsync(CancellationToken cancel = default) =>
        SendAsync<DeletedAnswer>(HttpMethod.Delete, "v1/me", null, true, cancel);

    /// <summary>Uploads a level by its share code; a refusal is a <see cref="GamesApiException"/> with the server's reason.</summary>
    public Task<CommunityUploadAnswer> UploadCommunityLevelAsync(string code, CancellationToken cancel = default) =>
        SendAsync<CommunityUploadAnswer>(HttpMethod.Post, "v1/community/levels", new CommunityUpload(code), true, cancel);

    /// <summary>A page of community levels: <paramref name="sort"/> is newest, played or rated.</summary>
    public Task<CommunityListAnswer> LoadCommunityLevelsAsync(string sort, int start, int count, CancellationToken cancel = default) =>
        SendAsync<CommunityListAnswer>(HttpMethod.Get, FormattableString.Invariant($"v1/community/levels?sort={Uri.EscapeDataString(sort)}&start={start}&count={count}"), null, true, cancel);

    /// <summary>Counts the player's play of a community level (once); answers the level.</summary>
    public Task<CommunityLevelAnswer> NoteCommunityPlayAsync(long id, CancellationToken cancel = default) =>
        SendAsync<CommunityLevelAnswer>(HttpMethod.Post, FormattableString.Invariant($"v1/community/levels/{id}/plays"), null, true, cancel);

    /// <summary>Gives or takes back the player's thumbs-up; answers the level.</summary>
    public Task<CommunityLevelAnswer> ThumbCommunityLevelAsync(long id, bool up, CancellationToken cancel = default) =>
        SendAsync<CommunityLevelAnswer>(up ? HttpMethod.Put : HttpMethod.Delete, FormattableString.Invariant($"v1/community/levels/{id}/thumb"), null, true, cancel);

    /// <summary>Reports a community level to the maker; answers the level.</summary>
    public Task<CommunityLevelAnswer> ReportCommunityLevelAsync(long id, CancellationToken cancel = default) =>
        SendAsync<CommunityLevelAnswer>(HttpMethod.Post, FormattableString.Invariant($"v1/community/levels/{id}/reports"), null, true, cancel);

    /// <summary>The community pick of <paramref name="day"/> (UTC); a day without one is a 404 <see cref="GamesApiException"/>.</summary>
    public Task<CommunityPickAnswer> LoadCommunityPickAsync(DateOnly day, CancellationToken cancel = default) =>
        SendAsync<CommunityPickAnswer>(HttpMethod.Get, "v1/community/pick?day=" + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), null, true, cancel);

    internal async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, bool signed, CancellationToken cancel) where T : class
    {
        using var request = new HttpRequestMessage(method, new Uri(_base, path));
        if (body != null) request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        if (signed)
        {
            var token = _token ?? throw new GamesApiException(HttpStatusCode.Unauthorized, "not signed in");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        HttpResponseMessage response;
        try { response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false); }
        catch (HttpRequestException ex) { throw new GamesApiException(null, "server not reachable: " + ex.Message, ex); }
        catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested) { throw new GamesApiException(null, "server timed out", ex); }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or IOException)
        {
            // A redirect to an address the handler cannot follow (a file:// one) ends here, not as an HTTP error.
            throw new GamesApiException(null, "server answer not usable: " + ex.Message, ex);
        }
        using (response)
        {
            try
            {
                if (!response.IsSuccessStatusCode)
                {
                    var error = await TryReadAsync<ErrorAnswer>(response, cancel).ConfigureAwait(false);
                    throw new GamesApiException(response.StatusCode, $"{(int)response.StatusCode}: {error?.Error ?? response.ReasonPhrase}");
                }
                var answer = await ReadCappedAsync(response, MaxAnswerBytes, cancel).ConfigureAwait(false)
                    ?? throw new GamesApiException(null, "answer larger than " + MaxAnswerBytes + " bytes");
                return JsonSerializer.Deserialize<T>(answer, Json) ?? throw new GamesApiException(response.StatusCode, "empty answer");
            }
            catch (JsonException ex) { throw new GamesApiException(null, "answer is not the expected JSON", ex); }
            catch (NotSupportedException ex) { throw new GamesApiException(null, "answer is not JSON", ex); }
            catch (Exception ex) when (ex is HttpRequestException or IOException) { throw new GamesApiException(null, "answer cut off: " + ex.Message, ex); }
            catch (TaskCanceledException ex) when (!cancel.IsCancellationRequested) { throw new GamesApiException(null, "server timed out", ex); }
        }
    }

    /// <summary>The body, or null once it passes <paramref name="cap"/> bytes: a server that sends without end
    /// costs at most the cap, never the process's memory.</summary>
    static async Task<byte[]?> ReadCappedAsync(HttpResponseMessage response, int cap, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > cap) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>An error answer's document, read up to a small cap; null when it is larger or not that JSON.</summary>
    static async Task<TAnswer?> TryReadAsync<TAnswer>(HttpResponseMessage response, CancellationToken cancel) where TAnswer : class
    {
        try
        {
            var body = await ReadCappedAsync(response, MaxErrorBytes, cancel).ConfigureAwait(false);
            return body == null ? null : JsonSerializer.Deserialize<TAnswer>(body, Json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or HttpRequestException or IOException) { return null; }
    }
}
