namespace Pelorin.Services.Sql;

/// <summary>
/// One level-day's wins counted by their moves, kept beside its daily totals so a median over any range of days is
/// exact: the counts of every move count from the fewest to the most seen, as unsigned LEB128 numbers after the
/// fewest. Moves past <see cref="MaxMoves"/> count as <see cref="MaxMoves"/>, so a blob holds at most
/// <see cref="MaxMoves"/> + 2 numbers whatever the plays.
/// </summary>
public static class MovesHistogram
{
    public const int MaxMoves = 255;

    /// <summary>The blob of <paramref name="moves"/> (sorted, at least one).</summary>
    public static byte[] Encode(IReadOnlyList<int> moves)
    {
        int low = Clamp(moves[0]), high = Clamp(moves[^1]);
        var counts = new long[high - low + 1];
        foreach (int m in moves) counts[Clamp(m) - low]++;
        var bytes = new List<byte>(counts.Length + 2);
        Write(bytes, low);
        foreach (long n in counts) Write(bytes, n);
        return bytes.ToArray();
    }

    /// <summary>Adds the counts of <paramref name="blob"/> into <paramref name="counts"/> (one per move count,
    /// <see cref="MaxMoves"/> + 1 long); false for a blob that is not one, which adds nothing.</summary>
    public static bool AddTo(ReadOnlySpan<byte> blob, long[] counts)
    {
        int at = 0;
        if (!Read(blob, ref at, out long low) || low > MaxMoves) return false;
        int start = at;
        for (long moves = low; at < blob.Length; moves++)
            if (moves > MaxMoves || !Read(blob, ref at, out _)) return false;
        at = start;
        for (long moves = low; at < blob.Length; moves++)
        {
            Read(blob, ref at, out long n);
            counts[moves] += n;
        }
        return true;
    }

    static int Clamp(int moves) => Math.Clamp(moves, 0, MaxMoves);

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
