using Pelorin.Sdk.Games;

namespace Pelorin;

/// <summary>
/// The games-services client on its own scene object: activates the platform when created, signs in silently
/// 2 s after it starts, and runs one sign-in at a time (a request made while one runs is dropped, its callback
/// never called). After each sign-in the kept name and the best score are sent (<see cref="PlayerName"/>,
/// <see cref="LeaderboardController.ReportBest"/>). Score loads are 30 rows of the public collection.
/// </summary>
public sealed class GamesServicesClient : UserSDK
{
    public const double SilentSignInDelay = 2.0;
    public const int PageRows = 30;

    bool _signingIn;
    double _silentSignInAt = -1;

    /// <summary>True while a sign-in waits for its answer.</summary>
    public bool SigningIn => _signingIn;

    protected override void Awake() => GamesPlatform.Activate();

    protected override void Start() => _silentSignInAt = Host.Clock.Time + SilentSignInDelay;

    protected override void Update()
    {
        if (_silentSignInAt < 0 || Host.Clock.Time < _silentSignInAt) return;
        _silentSignInAt = -1;
        SignInSilent(null);
    }

    public override void SignInInteractive(Action<bool>? callback) => SignIn(SignInInteractivity.CanPromptAlways, callback);

    public override void SignInSilent(Action<bool>? callback) => SignIn(SignInInteractivity.NoPrompt, callback);

    void SignIn(SignInInteractivity interactivity, Action<bool>? callback)
    {
        if (GamesPlatform.IsAuthenticated) { callback?.Invoke(true); return; }
        if (_signingIn) return;
        _signingIn = true;
        GamesPlatform.Authenticate(interactivity, status =>
        {
            _signingIn = false;
            bool ok = status == SignInStatus.Success;
            if (ok)
            {
                // The service learns the name this install shows and its best at once, not at the next win.
                PlayerName.OnSignedIn();
                GameSession.Of(Host).Registry?.Get<LeaderboardController>()?.ReportBest();
            }
            if (callback == null) return;
            if (ok) GamesPlatform.SetPopupGravity(PopupGravity.Top);
            callback(ok);
        });
    }

    public override bool SignOut()
    {
        if (GamesPlatform.IsAuthenticated) GamesPlatform.SignOut();
        return true;
    }

    public override bool IsSignedIn() => GamesPlatform.IsAuthenticated;

    public override void ReportProgress(string achievementId, double percent)
    {
        if (GamesPlatform.IsAuthenticated) GamesPlatform.ReportProgress(achievementId, percent, null);
    }

    public override void IncrementAchievement(string achievementId, int steps)
    {
        if (GamesPlatform.IsAuthenticated) GamesPlatform.IncrementAchievement(achievementId, steps, null);
    }

    public override void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        // Not signed in, the platform answers false in a later frame.
        if (GamesPlatform.IsAuthenticated || done != null) GamesPlatform.ReportScore(score, leaderboardId, done);
    }

    public override void LoadScores(string leaderboardId, LeaderboardStart start, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback) =>
        GamesPlatform.LoadScores(leaderboardId, start, PageRows, LeaderboardCollection.Public, timeSpan, callback);

    public override void LoadUsers(string[] userIds, Action<UserProfile[]> callback) => GamesPlatform.LoadUsers(userIds, callback);

    public override void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> callback) =>
        GamesPlatform.LoadMoreScores(token, rowCount, callback);

    public override void ShowAchievementsUI() => GamesPlatform.ShowAchievementsUI();

    public override void ShowLeaderboardUI() => GamesPlatform.ShowLeaderboardUI();

    public override string UserName() => GamesPlatform.LocalUser?.UserName ?? "";

    public override string UserId() => GamesPlatform.LocalUser?.Id ?? "";
}
