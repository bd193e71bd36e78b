namespace Pelorin.Sdk.Games;

/// <summary>
/// The games-services SDK on the desktop. After <see cref="Initialize"/> it talks to the companion server named
/// by the configuration (HTTP, off the main thread, each request with a time-out), or, with no server, keeps
/// this install's own boards in &lt;data dir&gt;/games.db by the same rules. Every callback runs on the main thread
/// in a later frame; a failure answers false, an invalid score data or an empty list, never an exception.
/// </summary>
public static class GamesPlatform
{
    /// <summary>Rows the leaderboard screen shows.</summary>
    public const int ScreenRows = LeaderboardView.ScreenRows;

    static GamesState S => SdkRuntime.Current.Part<GamesState>();

    public static bool IsActivated => S.IsActivated;
    public static bool IsAuthenticated => S.IsAuthenticated;
    public static PopupGravity PopupGravity => S.PopupGravity;

    /// <summary>The signed-in player, or null.</summary>
    public static UserProfile? LocalUser => S.LocalUser;

    /// <summary>True when the boards come from a companion server, false for this install's own store.</summary>
    public static bool UsesServer => S.UsesServer;

    /// <summary>Sets the install's id and the server; call once before <see cref="Activate"/>.</summary>
    public static void Initialize(GamesClientConfiguration config) => S.Initialize(config);

    /// <summary>Makes this the platform the game's social calls go to.</summary>
    public static void Activate() => S.Activate();

    public static void Authenticate(SignInInteractivity interactivity, Action<SignInStatus>? callback) =>
        S.Authenticate(interactivity, callback);

    /// <summary>
    /// Changes the signed-in player's display name on the boards. The name is checked by the same rules the server
    /// applies; <paramref name="done"/> hears whether it was taken, refused (by the rules or the server), or not
    /// delivered (not signed in, or the service out of reach).
    /// </summary>
    public static void ChangeDisplayName(string name, Action<RenameResult> done) => S.ChangeDisplayName(name, done);

    public static void SignOut() => S.SignOut();

    /// <summary>The install id the games services sign in with (another install's, once linked to its player).</summary>
    public static string SignInKey => S.SignInKey;

    /// <summary>Signs in again with another sign-in key (an install linked to another player takes that player's
    /// key): the current player is signed out, and <paramref name="callback"/> hears the new sign-in.</summary>
    public static void ChangeSignInKey(string deviceId, Action<SignInStatus>? callback) => S.ChangeSignInKey(deviceId, callback);

    /// <summary>
    /// Runs <paramref name="call"/> on the companion server's client of the signed-in player, off the main thread
    /// under the time-out; <paramref name="done"/> gets the answer on the main thread, or null with the failure's
    /// HTTP status (no status: not signed in to a server, or out of reach).
    /// </summary>
    public static void CallServer<T>(string what, Func<Pelorin.Services.Games.GamesApiClient, CancellationToken, Task<T>> call,
        Action<T?, System.Net.HttpStatusCode?> done) where T : class => S.CallServer(what, call, done);

    public static void SetPopupGravity(PopupGravity gravity) => S.SetPopupGravity(gravity);

    /// <summary>Reports a score (only a better one raises the best); false when not signed in or not delivered.</summary>
    public static void ReportScore(long score, string leaderboardId, Action<bool>? callback) =>
        S.ReportScore(score, leaderboardId, callback);

    /// <summary>Loads <paramref name="rowCount"/> rows from the top or centred on the player (all-time, public).</summary>
    public static void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount,
        LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback) =>
        S.LoadScores(leaderboardId, start, rowCount, collection, timeSpan, callback);

    /// <summary>Loads the page a token names: the rows just above (previous) or below (next) its page.</summary>
    public static void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> callback) =>
        S.LoadMoreScores(token, rowCount, callback);

    /// <summary>Profiles of the players among <paramref name="userIds"/> the service knows.</summary>
    public static void LoadUsers(string[] userIds, Action<UserProfile[]> callback) => S.LoadUsers(userIds, callback);

    public static void ReportProgress(string achievementId, double percent, Action<bool>? callback) =>
        S.ReportProgress(achievementId, percent, callback);

    public static void IncrementAchievement(string achievementId, int steps, Action<bool>? callback) =>
        S.IncrementAchievement(achievementId, steps, callback);

    /// <summary>Progress of an achievement (percent, or steps for an incremental one); 0 when never reported.</summary>
    public static double AchievementProgress(string achievementId) => S.AchievementProgress(achievementId);

    /// <summary>Opens the leaderboard screen over the game (the configured board when no id is given): the rows
    /// around the player, the player's row marked. It opens once the rows are in, or says the board is out of reach.</summary>
    public static void ShowLeaderboardUI(string? leaderboardId = null) => S.ShowLeaderboardUI(leaderboardId);

    /// <summary>The desktop has no achievements screen; the request is noted in the log.</summary>
    public static void ShowAchievementsUI() => S.ShowAchievementsUI();
}
