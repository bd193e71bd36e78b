namespace Pelorin;

/// <summary>
/// Stars for a won level from the moves made against its par (the fewest moves that win it): three at par or
/// fewer, two up to par + 20 % (rounded down), one otherwise. The best stars of each level are stored under
/// "Pelorin.Stars.{level}" and never go down.
/// </summary>
public static class LevelStars
{
    public const string KeyPrefix = "Pelorin.Stars.";
    public const int MaxStars = 3;

    /// <summary>Stars for <paramref name="moves"/> against <paramref name="par"/>; 0 when the par is unknown.</summary>
    public static int For(int moves, int par)
    {
        if (par <= 0) return 0;
        if (moves <= par) return 3;
        return moves <= par + par / 5 ? 2 : 1;
    }

    public static string Key(int level) => KeyPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The best stars stored for <paramref name="level"/> (0 = none yet).</summary>
    public static int Best(int level) => PreferenceStore.GetInt(Key(level), 0);

    /// <summary>Stores <paramref name="stars"/> when better than the best so far; returns the best after.</summary>
    public static int Record(int level, int stars)
    {
        int best = Best(level);
        if (stars <= best) return best;
        PreferenceStore.SetInt(Key(level), stars);
        return stars;
    }
}
