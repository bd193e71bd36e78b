namespace Pelorin.Services.Sql;

/// <summary>
/// One level-day's wins counted by their moves, kept beside its daily totals so a median over any range of days is
/// exact: the counts of every move count from the fewest to the most seen, as unsigned LEB128 numbers after the
/// fewest. Moves past <see cref="MaxMoves"/> count as <see cref="MaxMoves"/>, so a blob holds at most
/// <see cref="MaxMoves"/> + 2 numbers whatever the plays. Any other small bounded count (a session's length bucket)
/// is kept the same way with its own bound.
/// </summary>
public static class MovesHistogram
{
    public const int MaxMoves = 255;

    /// <summary>The blob of <paramref name="moves"/> (sorted, at least one), each counted at most at <paramref name="max"/>.</summary>
    public static byte[] Encode(IReadOnlyList<int> moves, int max = MaxMoves)
    {
        int low = Math.Clamp(moves[0], 0, max), high = Math.Clamp(moves[^1], 0, max);
        var counts = new long[high - low + 1];
        foreach (int m in moves) counts[Math.Clamp(m, 0, max) - low]++;
        var bytes = new List<byte>(counts.Length + 2);
        Write(bytes, low);
        foreach (long n in counts) Write(bytes, n);
        return bytes.ToArray();
    }

    /// <summary>Adds the counts of <paramref name="blob"/> into <paramref name="counts"/> (one per move count,
    /// <see cref="MaxMoves"/> + 1 long, or one per value up to the blob's own bound); false for a blob that is not
    /// one, which adds nothing.</summary>
    public static bool AddTo(ReadOnlySpan<byte> blob, long[] counts)
    {
        int at = 0, max = counts.Length - 1;
        if (!Read(blob, ref at, out long low) || low > max) return false;
        int start = at;
        for (long moves = low; at < blob.Length; moves++)
            if (moves > max || !Read(blob, ref at, out _)) return false;
        at = start;
        for (long moves = low; at < blob.Length; moves++)
        {
            Read(blob, ref at, out long n);
            counts[moves] += n;
        }
        return true;
    }

    static void Write(List<byte> bytes, long value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
    }

    static bool Read(ReadOnlySpan<byte> blob, ref int at, out long value)
    {
        value = 0;
        for (int shift = 0; shift < 63 && at < blob.Length; shift += 7)
        {
            byte b = blob[at++];
            value |= (long)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
