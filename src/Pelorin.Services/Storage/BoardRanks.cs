namespace Pelorin.Services.Storage;

/// <summary>Rank arithmetic every store shares.</summary>
public static class BoardRanks
{
    /// <summary>Where a page centred on a player at <paramref name="position"/> starts.</summary>
    public static long CentredOffset(long position, int count) => Math.Max(0, position - count / 2);

    /// <summary>The rows of a range from (player, score) pairs in board order starting at <paramref name="offset"/>,
    /// given how many players score strictly above the first: below it a rank changes only where the score does.</summary>
    public static List<ScoreEntry> Rows(IReadOnlyList<(string Player, long Score)> raw, long offset, long aboveFirst)
    {
        var rows = new List<ScoreEntry>(raw.Count);
        long rank = aboveFirst + 1;
        for (int i = 0; i < raw.Count; i++)
        {
            if (i > 0 && raw[i].Score != raw[i - 1].Score) rank = offset + i + 1;
            rows.Add(new ScoreEntry(raw[i].Player, raw[i].Score, rank, offset + i));
        }
        return rows;
    }
}
