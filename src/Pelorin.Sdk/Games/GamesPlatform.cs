using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Sdk.Games;

/// <summary>
/// The games-services SDK on the desktop: sign-in always succeeds as the local player "Player"; leaderboards
/// live in the data folder (<see cref="LeaderboardStore"/>); achievements are kept for the run. Every callback
/// runs on the main thread in the next frame, as the SDK's answers are delivered to the game.
/// </summary>
public static class GamesPlatform
{
    public const string LocalPlayerId = "local-player";
    public const string LocalPlayerName = "Player";

    static SdkRuntime? _runtime;
    static LeaderboardStore? _store;
    static readonly Dictionary<string, double> Achievements = new(StringComparer.Ordinal);

    public static bool IsActivated { get; private set; }
    public static bool IsAuthenticated { get; private set; }
    public static PopupGravity PopupGravity { get; private set; } = PopupGravity.Bottom;

    /// <summary>The signed-in player, or null.</summary>
    public static UserProfile? LocalUser => IsAuthenticated ? new UserProfile(LocalPlayerId, LocalPlayerName) : null;

    internal static void Attach(SdkRuntime runtime, string dataDir)
    {
        _runtime = runtime;
        _store = new LeaderboardStore(dataDir, runtime.Settings.GetInt("games.rivalCount", 40), runtime.Files);
    }

    /// <summary>Makes this the platform the game's social calls go to.</summary>
    public static void Activate() => IsActivated = true;

    public static void Authenticate(SignInInteractivity interactivity, Action<SignInStatus>? callback)
    {
        var runtime = DesktopSdk.Require("GamesPlatform.Authenticate");
        if (runtime == null) return;
        runtime.PostNextFrame(() =>
        {
            IsAuthenticated = true;
            callback?.Invoke(SignInStatus.Success);
        });
    }

    public static void SignOut() => IsAuthenticated = false;

    public static void SetPopupGravity(PopupGravity gravity) => PopupGravity = gravity;

    /// <summary>Keeps the score when it beats the player's best; false when not signed in.</summary>
    public static void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        var (runtime, store) = Parts("GamesPlatform.ReportScore");
        if (runtime == null || store == null) return;
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(leaderboardId);
        if (ok) store.Report(leaderboardId, LocalPlayerId, LocalPlayerName, score);
        if (callback != null) runtime.PostNextFrame(() => callback(ok));
    }

    /// <summary>Loads <paramref name="rowCount"/> rows from the top or centred on the player.</summary>
    public static void LoadScores(string leaderboardId, LeaderboardStart start, int rowCount,
        LeaderboardCollection collection, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback)
    {
        var (runtime, store) = Parts("GamesPlatform.LoadScores");
        if (runtime == null || store == null) return;
        if (!IsAuthenticated) { runtime.PostNextFrame(() => callback(Invalid(leaderboardId))); return; }
        int rows = Math.Max(1, rowCount);
        int first = 1;
        int playerRank = store.RankOf(leaderboardId, LocalPlayerId);
        if (start == LeaderboardStart.PlayerCentered && playerRank > 0) first = Math.Max(1, playerRank - rows / 2);
        var data = Page(store, leaderboardId, first, rows, collection, timeSpan);
        runtime.PostNextFrame(() => callback(data));
    }

    /// <summary>Loads the page a token names: the rows just above (previous) or below (next) its page.</summary>
    public static void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> callback)
    {
        var (runtime, store) = Parts("GamesPlatform.LoadMoreScores");
        if (runtime == null || store == null) return;
        if (!IsAuthenticated) { runtime.PostNextFrame(() => callback(Invalid(token.LeaderboardId))); return; }
        int rows = Math.Max(1, rowCount);
        int first = token.Direction == PageDirection.Previous ? Math.Max(1, token.FirstRank - rows) : token.LastRank + 1;
        int last = token.Direction == PageDirection.Previous ? token.FirstRank - 1 : int.MaxValue;
        var data = Page(store, token.LeaderboardId, first, Math.Min(rows, last - first + 1), token.Collection, token.TimeSpan);
        runtime.PostNextFrame(() => callback(data));
    }

    public static void LoadUsers(string[] userIds, Action<UserProfile[]> callback)
    {
        var runtime = DesktopSdk.Require("GamesPlatform.LoadUsers");
        if (runtime == null) return;
        var result = new UserProfile[userIds.Length];
        for (int i = 0; i < userIds.Length; i++)
            result[i] = new UserProfile(userIds[i], userIds[i] == LocalPlayerId ? LocalPlayerName : userIds[i]);
        runtime.PostNextFrame(() => callback(result));
    }

    public static void ReportProgress(string achievementId, double percent, Action<bool>? callback)
    {
        var runtime = DesktopSdk.Require("GamesPlatform.ReportProgress");
        if (runtime == null) return;
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId);
        if (ok) Achievements[achievementId] = Math.Max(Achievements.GetValueOrDefault(achievementId), Math.Clamp(percent, 0, 100));
        if (callback != null) runtime.PostNextFrame(() => callback(ok));
    }

    public static void IncrementAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        var runtime = DesktopSdk.Require("GamesPlatform.IncrementAchievement");
        if (runtime == null) return;
        bool ok = IsAuthenticated && !string.IsNullOrEmpty(achievementId) && steps > 0;
        if (ok) Achievements[achievementId] = Achievements.GetValueOrDefault(achievementId) + steps;
        if (callback != null) runtime.PostNextFrame(() => callback(ok));
    }

    /// <summary>Progress of an achievement (percent, or steps for an incremental one); 0 when never reported.</summary>
    public static double AchievementProgress(string achievementId) => Achievements.GetValueOrDefault(achievementId);

    /// <summary>Opens the leaderboard screen over the game (the configured board when no id is given).</summary>
    public static void ShowLeaderboardUI(string? leaderboardId = null)
    {
        var (runtime, store) = Parts("GamesPlatform.ShowLeaderboardUI");
        if (runtime == null || store == null) return;
        if (!IsAuthenticated) { Log.Warning("leaderboard screen needs a signed-in player"); return; }
        var id = string.IsNullOrEmpty(leaderboardId) ? runtime.Settings.GetString("games.leaderboardId") : leaderboardId;
        if (runtime.Overlay.IsShowingCard) return;
        runtime.Overlay.ShowCard(AdCardKind.Leaderboard, HouseAd.LuckyWheel, null, BuildView(store, id));
    }

    /// <summary>The desktop has no achievements screen; the request is noted in the log.</summary>
    public static void ShowAchievementsUI() => Log.Info("achievements screen requested (" + Achievements.Count + " achievements)");

    static LeaderboardView BuildView(LeaderboardStore store, string id)
    {
        const int shown = 10;
        var entries = store.Entries(id);
        var rows = new List<LeaderboardRow>(shown + 1);
        int playerRank = store.RankOf(id, LocalPlayerId);
        for (int i = 0; i < entries.Count && rows.Count < shown; i++)
        {
            // Keep the last line for the player when they are below the top rows.
            if (rows.Count == shown - 1 && playerRank > shown && entries[i].Id != LocalPlayerId)
            {
                var p = entries[playerRank - 1];
                rows.Add(Row(playerRank, p, true));
                break;
            }
            rows.Add(Row(i + 1, entries[i], entries[i].Id == LocalPlayerId));
        }
        return new LeaderboardView("Leaderboard", rows);
    }

    static LeaderboardRow Row(int rank, LeaderboardStore.Entry e, bool isPlayer) =>
        new(rank, rank.ToString(CultureInfo.InvariantCulture), e.Name, e.Value.ToString(CultureInfo.InvariantCulture), isPlayer);

    static LeaderboardScoreData Page(LeaderboardStore store, string id, int first, int rows,
        LeaderboardCollection collection, LeaderboardTimeSpan span)
    {
        var entries = store.Entries(id);
        var page = new List<LeaderboardScore>(rows);
        for (int r = first; r < first + rows && r <= entries.Count; r++)
        {
            var e = entries[r - 1];
            page.Add(new LeaderboardScore(id, e.Id, e.Name, e.Value, r));
        }
        int playerRank = store.RankOf(id, LocalPlayerId);
        LeaderboardScore? player = playerRank > 0
            ? new LeaderboardScore(id, LocalPlayerId, LocalPlayerName, entries[playerRank - 1].Value, playerRank) : null;
        int last = page.Count > 0 ? page[^1].Rank : first - 1;
        return new LeaderboardScoreData
        {
            Id = id,
            Valid = true,
            PlayerScore = player,
            Scores = page,
            PrevPageToken = first > 1 ? new ScorePageToken(id, first, last, PageDirection.Previous, collection, span) : null,
            NextPageToken = last < entries.Count ? new ScorePageToken(id, first, last, PageDirection.Next, collection, span) : null,
            ApproximateCount = entries.Count,
        };
    }

    static LeaderboardScoreData Invalid(string id) => new() { Id = id ?? "", Valid = false, Status = "NotAuthorized" };

    static (SdkRuntime?, LeaderboardStore?) Parts(string caller) => (DesktopSdk.Require(caller), _store);

    internal static void Reset()
    {
        _runtime = null;
        _store = null;
        Achievements.Clear();
        IsActivated = false;
        IsAuthenticated = false;
        PopupGravity = PopupGravity.Bottom;
    }
}
