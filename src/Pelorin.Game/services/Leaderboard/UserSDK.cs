using Pelorin.Engine;
using Pelorin.Sdk.Games;

namespace Pelorin;

/// <summary>
/// The games-services client contract, as a scene component. Every operation has a do-nothing default, so a
/// platform without games services still answers (sign-in "true", loads never called back).
/// </summary>
public abstract class UserSDK : Component
{
    public virtual void SignInInteractive(Action<bool>? callback) => callback?.Invoke(true);
    public virtual void SignInSilent(Action<bool>? callback) => callback?.Invoke(true);
    public virtual bool SignOut() => true;
    public virtual bool IsSignedIn() => true;

    /// <summary>Reserved slot: no effect.</summary>
    public virtual bool Reserved() => true;

    public virtual void ReportProgress(string achievementId, double percent) { }
    public virtual void IncrementAchievement(string achievementId, int steps) { }
    /// <summary>Reports a score; <paramref name="done"/> hears whether it was delivered (never, on a platform without games services).</summary>
    public virtual void ReportScore(long score, string leaderboardId, Action<bool>? done = null) { }
    public virtual void LoadScores(string leaderboardId, LeaderboardStart start, LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> callback) { }
    public virtual void LoadUsers(string[] userIds, Action<UserProfile[]> callback) { }
    public virtual void LoadMoreScores(ScorePageToken token, int rowCount, Action<LeaderboardScoreData> callback) { }
    public virtual void ShowAchievementsUI() { }
    public virtual void ShowLeaderboardUI() { }
    public virtual string UserName() => "";
    public virtual string UserId() => "";
}
