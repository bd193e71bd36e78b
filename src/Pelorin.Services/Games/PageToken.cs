using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Pelorin.Services.Games;

/// <summary>
/// Names the page just above (previous) or just below (next) a loaded page by the board and the boundary
/// position. Opaque to clients; a token that does not decode is refused, never trusted.
/// </summary>
public readonly record struct PageToken(string BoardId, bool Previous, long Boundary)
{
    /// <summary>Far beyond any board's size, and small enough that every store's arithmetic on it stays exact
    /// (Redis reads positions as doubles).</summary>
    public const long MaxBoundary = 1L << 40;

    public string Encode() =>
        Base64Url.EncodeToString(Encoding.UTF8.GetBytes((Previous ? "p:" : "n:") + Boundary.ToString(CultureInfo.InvariantCulture) + ":" + BoardId));

    public static PageToken? Decode(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 200) return null;
        byte[] bytes;
        try { bytes = Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
        var parts = Encoding.UTF8.GetString(bytes).Split(':', 3);
        if (parts.Length != 3 || parts[0] is not ("p" or "n")) return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var boundary) || boundary > MaxBoundary) return null;
        if (GamesInput.BoardId(parts[2]) != null) return null;
        return new PageToken(parts[2], parts[0] == "p", boundary);
    }

    /// <summary>The 0-based offset and row count of the page this token names.</summary>
    public (long Offset, int Count) Window(int rows) =>
        Previous ? (Math.Max(0, Boundary - rows), (int)Math.Min(rows, Boundary)) : (Boundary, rows);
}
