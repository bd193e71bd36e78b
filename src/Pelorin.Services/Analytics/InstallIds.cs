using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Services.Analytics;

/// <summary>
/// Install ids the server issues for analytics: 32 random hex digits, a '-', and 32 hex digits of a MAC of them
/// under the server's key. An upload must carry one, so the funnel counts only installs that asked for an id (a
/// number each address is limited in), never ids an uploader makes up. The id leads to no player.
/// </summary>
public static class InstallIds
{
    const int RandomDigits = 32, MacDigits = 32;
    public const int Length = RandomDigits + 1 + MacDigits;

    public static string Issue(byte[] key)
    {
        var random = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomDigits / 2));
        return random + "-" + Mac(key, random);
    }

    public static bool IsIssued(string? id, byte[] key)
    {
        if (id is not { Length: Length } || id[RandomDigits] != '-') return false;
        var random = id[..RandomDigits];
        foreach (var c in id) if (c != '-' && !char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(id[(RandomDigits + 1)..]), Encoding.ASCII.GetBytes(Mac(key, random)));
    }

    /// <summary>True for text of an issued id's shape (what a client can check without the key).</summary>
    public static bool LooksIssued(string? id) => id is { Length: Length } && id[RandomDigits] == '-';

    static string Mac(byte[] key, string random) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("pelorin-install\n" + random)))[..MacDigits];
}
