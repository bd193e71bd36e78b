using Pelorin.Sdk.Games;
using Pelorin.Services.Games;

namespace Pelorin;

/// <summary>
/// Plays a community level from the server (a row of the lists, or the day's pick): the code is proven again on
/// the device, the play is counted, a win goes to the level's own fewest-moves board, and the finish window shows
/// that board (loaded once the win's report is answered) with the thumbs-up and report.
/// </summary>
public static class CommunityPlay
{
    /// <param name="before">runs once the level is proven and about to start (closes the caller's window)</param>
    /// <param name="back">runs when the finish window has closed</param>
    /// <param name="say">hears the checking line and, for a level that cannot be played, why (a locale key)</param>
    public static void Start(CommunityLevelAnswer level, Action? before, Action back, Action<string>? say = null)
    {
        CommunityFinishWnd? finish = null;
        bool reported = false;
        CodeLevels.Play(level.Code, () =>
        {
            before?.Invoke();
            GamesPlatform.CallServer("community play", (client, cancel) => client.NoteCommunityPlayAsync(level.Id, cancel), static (_, _) => { });
        }, moves =>
        {
            double seconds = ManEventListen.Instance?.MadeSeconds ?? 0;
            GamesPlatform.ReportScore(DailyBoard.Encode(moves, seconds), level.Board, _ =>
            {
                reported = true;
                finish?.LoadBoard();
            });
        }, back, say, openFinish: (moves, par, stars, closed) =>
        {
            finish = new CommunityFinishWnd(level, closed);
            finish.Show(moves, par, stars);
            // Offline the report answers at once; online the board waits for it so the player's row is on it.
            if (reported || !GamesPlatform.UsesServer) finish.LoadBoard();
        });
    }
}
