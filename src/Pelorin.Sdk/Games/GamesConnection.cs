/*
 * Gives the games services one interface for sign-in, scores and player profiles, with two sources
 * behind it. The server connection passes each call to an HTTP client, while the local one runs a
 * GamesService in process over a SQLite file that the first call needing it opens. Locally,
 * SignInAsync has to succeed before names or scores are used, because it stores the player id
 * those calls act for. Local refusals are thrown as GamesApiException with an HTTP status code.
 */
using Pelorin.Services.Games;
using Pelorin.Services.Sql;

namespace Pelorin.Sdk.Games;

/// <summary>Where the games services answer from: the companion server, or this install's own store.</summary>
internal interface IGamesConnection : IAsyncDisposable
{
    /// <summary>True for the companion server; false for the store in the data folder.</summary>
    bool IsServer { get; }

    Task<SignInAnswer> SignInAsync(string deviceId, CancellationToken cancel);
    Task<PlayerProfile?> RenameAsync(string displayName, CancellationToken cancel);

    /// <summary>The server's client for the saves that follow the player; null for this install's own store.</summary>
    GamesApiClient? Server { get; }
    Task<ReportScoreAnswer> ReportScoreAsync(string boardId, long score, CancellationToken cancel);
    Task<ScorePage> LoadScoresAsync(string boardId, PageStart start, int rows, CancellationToken cancel);
    Task<ScorePage> LoadMoreAsync(string pageToken, int rows, CancellationToken cancel);
    Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel);
}

/// <summary>The companion server's API over HTTP.</summary>
internal sealed class ServerGamesConnection(HttpClient http, Uri server) : IGamesConnection
{
    readonly GamesApiClient _client = new(http, server);

    public bool IsServer => true;

    /// <summary>
    /// Non-null exactly where IsServer is true, so a caller can test either one.
    /// </summary>
    public GamesApiClient? Server => _client;

    public Task<SignInAnswer> SignInAsync(string deviceId, CancellationToken cancel) => _client.SignInAsync(deviceId, cancel);
    public async Task<PlayerProfile?> RenameAsync(string displayName, CancellationToken cancel) => await _client.RenameAsync(displayName, cancel).ConfigureAwait(false);
    public Task<ReportScoreAnswer> ReportScoreAsync(string boardId, long score, CancellationToken cancel) => _client.ReportScoreAsync(boardId, score, cancel);
    public Task<ScorePage> LoadScoresAsync(string boardId, PageStart start, int rows, CancellationToken cancel) => _client.LoadScoresAsync(boardId, start, rows, cancel);
    public Task<ScorePage> LoadMoreAsync(string pageToken, int rows, CancellationToken cancel) => _client.LoadMoreAsync(pageToken, rows, cancel);
    public Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel) => _client.LoadPlayersAsync(playerIds, cancel);

    /// <summary>
    /// Nothing to close here: the HttpClient was passed in and stays open for whoever else uses it.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// The same games-services rules on a SQLite file in the data folder, for a game with no server set: only this
/// install's players are on its boards, so the ranks it answers are honest (rank 1 of 1).
/// </summary>
internal sealed class LocalGamesConnection(string databasePath) : IGamesConnection
{
    public const string FileName = "games.db";

    /// <summary>
    /// Admits one opener at a time; a semaphore because a lock cannot be held across the await in
    /// ServiceAsync.
    /// </summary>
    readonly SemaphoreSlim _open = new(1, 1);
    GamesService? _service;
    /// <summary>
    /// Null until the first successful sign-in.
    /// </summary>
    string? _playerId;

    public bool IsServer => false;

    public GamesApiClient? Server => null;

    /// <summary>
    /// Opens the store on first use and returns the same service afterwards. If opening fails,
    /// _service stays null and the next call tries again.
    /// </summary>
    async Task<GamesService> ServiceAsync(CancellationToken cancel)
    {
        if (_service != null) return _service;
        // Stays outside the try: a cancelled wait has not taken the semaphore, so it must not
        // release it.
        await _open.WaitAsync(cancel).ConfigureAwait(false);
        // The ??= checks again after the wait: when two first calls overlap, the second finds the
        // service the first one made and does not open the file twice.
        try { return _service ??= new GamesService(await SqliteStores.OpenAsync(databasePath, cancel, compact: true).ConfigureAwait(false), TimeProvider.System); }
        finally { _open.Release(); }
    }

    /// <summary>
    /// Callers evaluate this after awaiting ServiceAsync, so a call without a sign-in still opens
    /// the store before it fails with 401.
    /// </summary>
    string Player => _playerId ?? throw new GamesApiException(System.Net.HttpStatusCode.Unauthorized, "not signed in");

    public async Task<SignInAnswer> SignInAsync(string deviceId, CancellationToken cancel)
    {
        var answer = await (await ServiceAsync(cancel).ConfigureAwait(false)).SignInAsync(deviceId, cancel).ConfigureAwait(false);
        // Set only once the service has answered, so a failed sign-in keeps the previous player.
        _playerId = answer.PlayerId;
        return answer;
    }

    public async Task<PlayerProfile?> RenameAsync(string displayName, CancellationToken cancel) =>
        await (await ServiceAsync(cancel).ConfigureAwait(false)).RenameAsync(Player, displayName, cancel).ConfigureAwait(false);

    public async Task<ReportScoreAnswer> ReportScoreAsync(string boardId, long score, CancellationToken cancel) =>
        await (await ServiceAsync(cancel).ConfigureAwait(false)).ReportScoreAsync(Player, boardId, score, cancel).ConfigureAwait(false);

    public async Task<ScorePage> LoadScoresAsync(string boardId, PageStart start, int rows, CancellationToken cancel) =>
        await (await ServiceAsync(cancel).ConfigureAwait(false)).LoadScoresAsync(Player, boardId, start, rows, cancel).ConfigureAwait(false);

    public async Task<ScorePage> LoadMoreAsync(string pageToken, int rows, CancellationToken cancel)
    {
        // Decoded before the store is touched, so an unreadable token gives 400 even when nobody
        // is signed in.
        var token = PageToken.Decode(pageToken) ?? throw new GamesApiException(System.Net.HttpStatusCode.BadRequest, "not a page token");
        return await (await ServiceAsync(cancel).ConfigureAwait(false)).LoadMoreAsync(Player, token, rows, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Does not read Player, so it works without a sign-in.
    /// </summary>
    public async Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel) =>
        await (await ServiceAsync(cancel).ConfigureAwait(false)).LoadPlayersAsync(playerIds, cancel).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        // A connection that never opened its store has nothing to close. Call this last, since
        // _service stays set and ServiceAsync would not reopen the file.
        if (_service != null) await _service.Stores.DisposeAsync().ConfigureAwait(false);
    }
}
