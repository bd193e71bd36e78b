using System.Globalization;
using Pelorin.Sdk.Games;

namespace Pelorin;

/// <summary>One line of the daily board window: a player's place with the moves and time read back from the
/// folded score, or the gap between the top rows and the rows around the player.</summary>
public readonly record struct DailyBoardRow(long Rank, string Name, int Moves, double Seconds, bool IsPlayer, bool IsGap = false)
{
    public static readonly DailyBoardRow Gap = new(0, "", 0, 0, false, true);

    public static DailyBoardRow Of(LeaderboardScore score, string playerId)
    {
        var (moves, seconds) = DailyBoard.Decode(score.Value);
        return new DailyBoardRow(score.Rank, score.UserName, moves, seconds, playerId.Length > 0 && score.UserId == playerId);
    }
}

/// <summary>
/// Picks the lines the daily board window has room for from the server's pages: the top of the board while the
/// player is among its first <see cref="Lines"/> rows (or has no score), else the first <see cref="TopLines"/> rows,
/// a gap, and the player with <see cref="Around"/> rows above and below, from a page centred on the player.
/// </summary>
public static class DailyBoardRows
{
    public const int Lines = 9;
    public const int TopLines = 3;
    public const int Around = 2;

    /// <summary>True when the player's row is below the lines the top page fills, so the page around them is needed.</summary>
    public static bool NeedsAround(LeaderboardScoreData top, string playerId)
    {
        if (top.PlayerScore == null) return false;
        int at = IndexOf(top.Scores, playerId);
        return at < 0 || at >= Lines;
    }

    /// <summary>Fills <paramref name="into"/> with the lines to show; <paramref name="around"/> is the page centred on
    /// the player, or null when <see cref="NeedsAround"/> said it is not needed.</summary>
    public static void Build(LeaderboardScoreData top, LeaderboardScoreData? around, string playerId, List<DailyBoardRow> into)
    {
        into.Clear();
        var scores = top.Scores;
        if (around == null || !NeedsAround(top, playerId))
        {
            for (int i = 0; i < scores.Count && i < Lines; i++) into.Add(DailyBoardRow.Of(scores[i], playerId));
            return;
        }
        for (int i = 0; i < scores.Count && i < TopLines; i++) into.Add(DailyBoardRow.Of(scores[i], playerId));
        into.Add(DailyBoardRow.Gap);
        var near = around.Scores;
        int at = IndexOf(near, playerId);
        if (at < 0)
        {
            // The page moved under the player between the two loads: their own row is still known.
            var own = around.PlayerScore ?? top.PlayerScore;
            if (own != null) into.Add(DailyBoardRow.Of(own, playerId));
            return;
        }
        for (int i = Math.Max(0, at - Around); i < near.Count && i <= at + Around; i++)
            if (IndexOf(scores, near[i].UserId, TopLines) < 0) into.Add(DailyBoardRow.Of(near[i], playerId));
    }

    static int IndexOf(IReadOnlyList<LeaderboardScore> scores, string playerId, int limit = int.MaxValue)
    {
        if (playerId.Length == 0) return -1;
        for (int i = 0; i < scores.Count && i < limit; i++)
            if (scores[i].UserId == playerId) return i;
        return -1;
    }

    /// <summary>"m:ss.ff": the board ranks to the hundredth, so its rows show it.</summary>
    public static string TimeText(double seconds)
    {
        long cs = (long)Math.Round(Math.Max(0, seconds) * 100);
        return (cs / 6000).ToString(CultureInfo.InvariantCulture) + ":" + (cs / 100 % 60).ToString("00", CultureInfo.InvariantCulture)
            + "." + (cs % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
