/*
 * Gives a game its sign-in, leaderboards and achievement progress, backed by a companion server or
 * by a store in the data folder. Attach must come first, then Initialize, which picks the
 * connection, then Authenticate, which sets the signed-in state that score, profile and
 * achievement calls test before doing anything. Requests to the connection go through Run, which
 * works on a pool thread and queues the answer for the next frame; answers known at once go
 * through Post, so callbacks arrive the same way. A failed request arrives there as null, and each
 * caller turns it into its own status. Achievement progress stays in memory and is not sent
 * through the connection.
 */
using System.Globalization;
using Pelorin.Engine;
using Pelorin.Services.Games;

namespace Pelorin.Sdk.Games;

/// <summary>
/// The state and workings behind <see cref="GamesPlatform"/>: the connection (companion server or this install's
/// own store), the signed-in player, achievements and the leaderboard screen.
/// </summary>
internal sealed class GamesState : SdkPart
{
    /// <summary>
    /// Null until Attach. Run and Post need it to queue callbacks, so without it they log an error
    /// and the callback is not called.
    /// </summary>
    SdkServices? _runtime;
    string _dataDir = "";
    /// <summary>
    /// Null before Initialize, after End, and when there is neither a usable server address nor a
    /// data folder. Run then answers null instead of starting work.
    /// </summary>
    IGamesConnection? _connection;
    GamesClientConfiguration? _config;
    /// <summary>
    /// Cancelled by End. Run links each request to it, so ending the SDK stops requests still under
    /// way.
    /// </summary>
    readonly CancellationTokenSource _life = new();
    /// <summary>
    /// True from the request for the leaderboard screen until its rows arrive, a time in which the
    /// overlay does not yet show a card.
    /// </summary>
    bool _screenLoading;
    /// <summary>
    /// Holds percentages and step counts alike; which one a value is depends on the method that
    /// wrote it.
    /// </summary>
    readonly Dictionary<string, double> _achievements = new(StringComparer.Ordinal);

    public bool IsActivated { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public PopupGravity PopupGravity { get; private set; } = PopupGravity.Bottom;

    /// <summary>The signed-in player, or null.</summary>
    public UserProfile? LocalUser { get; private set; }

    /// <summary>True when the boards come from a companion server, false for this install's own store.</summary>
    public bool UsesServer => _connection?.IsServer ?? false;

    internal void Attach(SdkServices runtime, string dataDir)
    {
        _runtime = runtime;
        _dataDir = dataDir;
    }

    /// <summary>Sets the install's id and the server; call once before <see cref="Activate"/>.</summary>
    public void Initialize(GamesClientConfiguration config)
    {
        var runtime = ServicesFor("GamesPlatform.Initialize");
        if (runtime == null) return;
        _config = config;
        var server = WebRequests.Normalize(config.ServerUrl, out _);
        // A blank address is the normal way to choose the local store, so only a filled-in address
        // that Normalize rejects is logged as an error. Both cases go on without a server.
        if (!string.IsNullOrWhiteSpace(config.ServerUrl) && server == null)
            Log.Error("games services: the server address is not an http or https address; playing offline");
        _connection = server != null
            ? new ServerGamesConnection(runtime.Http, server)
            : _dataDir.Length > 0 ? new LocalGamesConnection(Path.Combine(_dataDir, LocalGamesConnection.FileName)) : null;
        Log.Info(server != null ? "games services: server " + server.GetLeftPart(UriPartial.Authority) : "games services: this install only");
    }

    /// <summary>Makes this the platform the game's social calls go to.</summary>
    public void Activate() => IsActivated = true;

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus>? callback)
    {
        // Kept in a local so the request uses the device id of this call, even if ChangeSignInKey
        // replaces the configuration before the work starts.
        var config = _config;
        if (config == null) { Post(() => callback?.Invoke(SignInStatus.InternalError)); return; }
        Run("sign-in", (c, cancel) => c.SignInAsync(config.DeviceId, cancel), answer =>
        {
            // A null answer changes no state: a player who was already signed in stays signed in
            // after a failed attempt.
            if (answer != null)
            {
                IsAuthenticated = true;
                LocalUser = new UserProfile(answer.PlayerId ?? "", answer.DisplayName ?? "");
            }
            // Called after the state is set, so the callback can load or report scores straight
            // away.
            callback?.Invoke(answer != null ? SignInStatus.Success : SignInStatus.InternalError);
        });
    }

    public void ChangeDisplayName(string name, Action<RenameResult> done)
    {
        // Check returns null for an acceptable name and hands back its normalized form. It runs
        // before the sign-in test, so a bad name is Refused even when nobody is signed in.
        if (DisplayNameRules.Check(name, out var normalized) != null) { Post(() => done(RenameResult.Refused)); return; }
        if (!IsAuthenticated) { Post(() => done(RenameResult.Unreachable)); return; }
        Run("rename", async (c, cancel) =>
        {
            // The wrapper keeps two failures apart. A BadRequest becomes an answer with a null
            // profile, meaning Refused; other exceptions pass to Run, which gives a null answer,
            // meaning Unreachable.
            try { return new RenameAnswer(await c.RenameAsync(normalized, cancel).ConfigureAwait(false)); }
            catch (GamesApiException ex) when (ex.Status == System.Net.HttpStatusCode.BadRequest) { return new RenameAnswer(null); }
        }, answer =>
        {
            // The player may have signed out while the request ran, in which case there is no
            // local profile to update, though the result is still Renamed.
            if (answer?.Profile is { } profile && LocalUser is { } user) LocalUser = user with { UserName = profile.DisplayName ?? normalized };
            done(answer == null ? RenameResult.Unreachable : answer.Profile == null ? RenameResult.Refused : RenameResult.Renamed);
        });
    }

    sealed record RenameAnswer(PlayerProfile? Profile);

    public string SignInKey => _config?.DeviceId ?? "";

    public void ChangeSignInKey(string deviceId, Action<SignInStatus>? callback)
    {
        if (_config == null) { Post(() => callback?.Invoke(SignInStatus.InternalError)); return; }
        // The copy leaves the configuration object passed to Initialize unchanged.
        _config = _config with { DeviceId = deviceId };
        // Needed before the new attempt because a failed sign-in clears nothing: without it, the
        // old player would still count as signed in under the new key.
        SignOut();
        Authenticate(SignInInteractivity.NoPrompt, callback);
    }

    /// <summary>
    /// Calls done with a value and no status on success, and with a status and no value when the
    /// server answered with an error. Both are null when nobody is signed in, the boards are local,
    /// or the call timed out or failed without a status.
    /// </summary>
    public void CallServer<T>(string what, Func<GamesApiClient, CancellationToken, Task<T>> call, Action<T?, System.Net.HttpStatusCode?> done) where T : class
    {
        if (!IsAuthenticated || !UsesServer) { Post(() => done(null, null)); return; }
        Run(what, async (c, cancel) =>
        {
            if (c.Server is not { } client) return new ServerAnswer<T>(null, null);
            // Errors that carry a status are caught here, so Run does not log them; the caller
            // learns of them through the status.
            try { return new ServerAnswer<T>(await call(client, cancel).ConfigureAwait(false), null); }
            catch (GamesApiException ex) when (ex.Status != null) { return new ServerAnswer<T>(null, ex.Status); }
        }, answer => done(answer?.Value, answer?.Status));
    }

    sealed record ServerAnswer<T>(T? Value, System.Net.HttpStatusCode? Status) where T : class;

    /// <summary>
    /// Clears only the local sign-in. No request is sent, and the connection and the achievement
    /// progress stay as they are.
    /// </summary>
    public void SignOut()
    {
        IsAuthenticated = false;
        LocalUser = null;
    }

    public void SetPopupGravity(PopupGravity gravity) => PopupGravity = gravity;

    /// <summary>Reports a score (only a better one raises the best); false when not signed in or not delivered.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        // The GamesInput checks return null for valid input, so a non-null result means the value
        // is rejected.
        if (!IsAuthenticated || GamesInput.BoardId(leaderboardId) != null || GamesInput.Score(score) != null)
        {
            if (callback != null) Post(() => callback(false));
            return;
        }
        // True means the report got an answer, not that the score became the player's best.
        Run("score report", (c, cancel) => c.ReportScoreAsync(leaderboardId, score, cancel), answer => callback?.Invoke(answer != null));
    }

    /// <summary>Loads <paramref name="rowCount"/> rows from the top or centred on the player (all-time, public).</summary>
    public void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount,
        LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        // Zero or a negative count becomes one row, and a count above MaxRows is cut to it.
        int rows = Math.Clamp(rowCount, 1, GamesInput.MaxRows);
        if (!IsAuthenticated || GamesInput.BoardId(leaderboardId) != null)
        {
            Post(() => callback(Invalid(leaderboardId, IsAuthenticated ? "InvalidId" : "NotAuthorized")));
            return;
        }
        var from = start == LeaderboardStart.TopScores ? PageStart.Top : PageStart.PlayerCentred;
        // The collection and time span are not sent; Data only copies them into the page tokens.
        Run("score load", (c, cancel) => c.LoadScoresAsync(leaderboardId, from, rows, cancel),
            page => callback(Data(leaderboardId, page, collection, timeSpan)));
    }

    /// <summary>Loads the page a token names: the rows just above (previous) or below (next) its page.</summary>
    public void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> callback)
    {
        int rows = Math.Clamp(rowCount, 1, GamesInput.MaxRows);
        if (!IsAuthenticated) { Post(() => callback(Invalid(token.LeaderboardId, "NotAuthorized"))); return; }
        // The token string alone selects the page, so its Direction is not read here.
        Run("score load", (c, cancel) => c.LoadMoreAsync(token.Token, rows, cancel),
            page => callback(Data(token.LeaderboardId, page, token.Collection, token.TimeSpan)));
    }

    /// <summary>Profiles of the players among <paramref name="userIds"/> the service knows.</summary>
    public void LoadUsers(string[] userIds, Action<UserProfile[]> callback)
    {
        // A set, so repeated ids count once towards MaxProfiles. Invalid ids, and new ones beyond
        // the limit, are dropped without an error.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in userIds)
            if (GamesInput.PlayerId(id) == null && ids.Count < GamesInput.MaxProfiles) ids.Add(id);
        if (!IsAuthenticated || ids.Count == 0) { Post(() => callback([])); return; }
        Run("profile load", (c, cancel) => c.LoadPlayersAsync(ids, cancel), profiles =>
        {
            // A failed load gives length 0, so the loop does not touch the null list and the
            // callback gets an empty array.
            var result = new UserProfile[profiles?.Count ?? 0];
            for (int i = 0; i < result.Length; i++) result[i] = new UserProfile(profiles![i].PlayerId ?? "", profiles[i].DisplayName ?? "");
            callback(result);
        });
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? callback)
    {
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId);
        // Progress never goes down: with 40 stored, a report of 25 leaves 40, and a report of 130
        // is clamped and stores 100.
        if (ok) _achievements[achievementId] = Math.Max(_achievements.GetValueOrDefault(achievementId), Math.Clamp(percent, 0, 100));
        if (callback != null) Post(() => callback(ok));
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId) && steps > 0;
        // Steps add up without an upper limit: 3 and then 4 give 7.
        if (ok) _achievements[achievementId] = _achievements.GetValueOrDefault(achievementId) + steps;
        if (callback != null) Post(() => callback(ok));
    }

    /// <summary>Progress of an achievement (percent, or steps for an incremental one); 0 when never reported.</summary>
    public double AchievementProgress(string achievementId) => _achievements.GetValueOrDefault(achievementId);

    /// <summary>Opens the leaderboard screen over the game (the configured board when no id is given): the rows
    /// around the player, the player's row marked. It opens once the rows are in, or says the board is out of reach.</summary>
    public void ShowLeaderboardUI(string? leaderboardId = null)
    {
        var runtime = ServicesFor("GamesPlatform.ShowLeaderboardUI");
        if (runtime == null) return;
        if (!IsAuthenticated) { Log.Warning("leaderboard screen needs a signed-in player"); return; }
        // The flag covers the wait for the rows and the overlay test covers a card already open,
        // so repeated requests do not start a second load.
        if (_screenLoading || runtime.Overlay.IsShowingCard) return;
        var id = string.IsNullOrEmpty(leaderboardId) ? _config?.LeaderboardId ?? "" : leaderboardId;
        // Set before the load because only the load's callback clears it; that callback also comes
        // when the load fails.
        _screenLoading = true;
        LoadScores(id, LeaderboardStart.PlayerCentered, LeaderboardView.ScreenRows, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, data =>
        {
            _screenLoading = false;
            // Tested again because an ad may have opened while the rows loaded. ShowCard would
            // overwrite that card and its listener, which would then miss CardClosed; the loaded
            // rows are dropped instead.
            if (!runtime.Overlay.IsShowingCard) runtime.Overlay.ShowCard(AdCardKind.Leaderboard, HouseAd.LuckyWheel, null, View(data, runtime.Texts));
        });
    }

    /// <summary>The desktop has no achievements screen; the request is noted in the log.</summary>
    public void ShowAchievementsUI() => Log.Info("achievements screen requested (" + _achievements.Count + " achievements)");

    /// <summary>The screen's rows and words, made once in the player's language when the screen opens.</summary>
    LeaderboardView View(LeaderboardScoreData data, OverlayTexts words)
    {
        var rows = new List<LeaderboardRow>(data.Scores.Count);
        // Null if the player signed out during the load; no row is marked then.
        var me = LocalUser?.Id;
        foreach (var s in data.Scores)
            rows.Add(new LeaderboardRow(s.Rank, s.Rank.ToString(CultureInfo.InvariantCulture), s.UserName, s.FormattedValue, s.UserId == me));
        string subtitle = UsesServer ? words.Count(OverlayTexts.BoardPlayers, data.ApproximateCount) : words.Get(OverlayTexts.BoardLocal);
        // Validity is tested first because a failed load also has no rows and would otherwise be
        // described as an empty board.
        string? message = !data.Valid ? words.Get(OverlayTexts.BoardOffline) : rows.Count == 0 ? words.Get(OverlayTexts.BoardEmpty) : null;
        return new LeaderboardView(words.Get(OverlayTexts.Board), rows, subtitle, message, words.RightToLeft);
    }

    static LeaderboardScoreData Data(string id, ScorePage? page, LeaderboardCollection collection, LeaderboardTimeSpan span)
    {
        if (page == null) return Invalid(id, "NetworkError");
        var rows = page.Rows ?? [];
        var scores = new List<LeaderboardScore>(rows.Count);
        // Null rows are skipped, so the result can hold fewer scores than the page had rows.
        foreach (var r in rows)
            if (r != null) scores.Add(Score(id, r));
        return new LeaderboardScoreData
        {
            Id = id,
            Valid = true,
            PlayerScore = page.Player == null ? null : Score(id, page.Player),
            Scores = scores,
            PrevPageToken = page.PrevPageToken == null ? null : new ScorePageToken(id, page.PrevPageToken, PageDirection.Previous, collection, span),
            NextPageToken = page.NextPageToken == null ? null : new ScorePageToken(id, page.NextPageToken, PageDirection.Next, collection, span),
            ApproximateCount = page.Total,
        };
    }

    static LeaderboardScore Score(string id, ScoreRow r) =>
        new(id, r.PlayerId ?? "", r.DisplayName ?? "", r.Score, (int)Math.Clamp(r.Rank, 0, int.MaxValue));

    static LeaderboardScoreData Invalid(string? id, string status) => new() { Id = id ?? "", Valid = false, Status = status };

    /// <summary>Runs <paramref name="work"/> off the main thread under the configured time-out and hands the answer
    /// (null on any failure) to <paramref name="done"/> on the main thread.</summary>
    void Run<T>(string what, Func<IGamesConnection, CancellationToken, Task<T>> work, Action<T?> done) where T : class
    {
        // Both fields are copied on the calling thread, so the task keeps its own pair even if End
        // clears the connection meanwhile.
        var runtime = _runtime;
        var connection = _connection;
        if (runtime == null || connection == null)
        {
            if (runtime == null) Log.Error("GamesPlatform: the desktop SDK is not installed");
            else runtime.PostNextFrame(() => done(null));
            return;
        }
        // Taken before the task starts, because reading Token from the source throws once End has
        // disposed it. After End, the null connection makes Run return above this line.
        var life = _life.Token;
        var timeout = _config?.Timeout ?? GamesClientConfiguration.DefaultTimeout;
        _ = Task.Run(async () =>
        {
            T? answer = null;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(life);
            limit.CancelAfter(timeout);
            // A cancellation while the SDK is still alive can be the time-out: it is logged and
            // the answer stays null. After End the task returns without calling done.
            try { answer = await work(connection, limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!life.IsCancellationRequested) { Log.Warning("games services: " + what + " timed out"); }
            catch (OperationCanceledException) { return; }
            catch (Exception ex) { Log.Warning("games services: " + what + " failed: " + ex.Message); }
            // Checked once more since End may have come while the work was finishing; callbacks
            // are not queued after that.
            if (!life.IsCancellationRequested) runtime.PostNextFrame(() => done(answer));
        });
    }

    /// <summary>
    /// Delays even an answer known at once to the next frame, so a callback does not run inside the
    /// call that was given it.
    /// </summary>
    void Post(Action action)
    {
        var runtime = _runtime;
        if (runtime == null) { Log.Error("GamesPlatform: the desktop SDK is not installed"); return; }
        runtime.PostNextFrame(action);
    }

    internal override void End()
    {
        // Cancel must precede Dispose, as it throws on a disposed source; for the same reason End
        // can run only once.
        _life.Cancel();
        _life.Dispose();
        var connection = _connection;
        // Cleared so that later calls to Run answer null instead of using a connection that is
        // being disposed.
        _connection = null;
        // Disposal runs on a pool thread and is not awaited, so End does not wait for it.
        if (connection != null) _ = Task.Run(async () => await connection.DisposeAsync().ConfigureAwait(false));
    }
}
