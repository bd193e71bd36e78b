using System.Globalization;
using Pelorin.Solver.Generation;

namespace Pelorin;

/// <summary>
/// The daily puzzle: one level a day, the same for every player of a progress band. The day is the UTC date of
/// the device clock, so players in every time zone share a puzzle at any instant (it changes at 00:00 UTC). The
/// level comes from the level generator with a seed made of the date, the band and the fixed product seed
/// ("help.dailySeed"), at the difficulty of the band's typical level, and the generator only keeps levels the
/// solver has won. The best result of each day and band is kept on the device: fewest moves, then least time.
/// </summary>
public static class DailyPuzzle
{
    public const string TitleText = "每日谜题";
    public const string DoneText = "每日谜题完成！";
    public const string BestText = "今日最佳：{0}步，{1}";
    const string KeyPrefix = "Pelorin.Daily.";

    /// <summary>Progress bands (first level of each) and the table level whose difficulty each band's puzzle has.</summary>
    static readonly (int From, int Difficulty)[] Bands = [(1, 40), (100, 300), (500, 900), (1500, 1800)];

    /// <summary>The puzzle's day for a clock reading: its UTC date.</summary>
    public static DateOnly DayOf(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>The band (0 = the first) of a player at <paramref name="level"/>.</summary>
    public static int BandOf(int level)
    {
        int band = 0;
        for (int i = 1; i < Bands.Length; i++)
            if (level >= Bands[i].From) band = i;
        return band;
    }

    /// <summary>The levels a band covers, as the board names them: "100–499", or "1500+" for the last.</summary>
    public static string BandLevels(int band)
    {
        band = Math.Clamp(band, 0, Bands.Length - 1);
        var from = Bands[band].From.ToString(CultureInfo.InvariantCulture);
        return band == Bands.Length - 1 ? from + "+" : from + "–" + (Bands[band + 1].From - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The day's level for a band, as a level row (ID 0: it is no level of the table).</summary>
    public static Levels Make(DateOnly day, int band, int productSeed)
    {
        band = Math.Clamp(band, 0, Bands.Length - 1);
        int seed = unchecked(productSeed * 31 + day.DayNumber * 1_000_003 + band * 7919);
        var row = LevelGenerator.MakeOne(seed, Bands[band].Difficulty);
        return new Levels { ID = 0, Count = row.Count, Desc = row.Desc, Column = row.Column, Par = row.Par };
    }

    static string Key(DateOnly day, int band, string what) =>
        KeyPrefix + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + "." + band.ToString(CultureInfo.InvariantCulture) + "." + what;

    /// <summary>The best result kept for the day and band: moves and seconds, or null before the first win.</summary>
    public static (int Moves, int Seconds)? Best(DateOnly day, int band)
    {
        int moves = PreferenceStore.GetInt(Key(day, band, "moves"), 0);
        return moves <= 0 ? null : (moves, PreferenceStore.GetInt(Key(day, band, "seconds"), 0));
    }

    /// <summary>Keeps a win when it beats the best: fewer moves, or as many in less time. Returns the best after.</summary>
    public static (int Moves, int Seconds) Record(DateOnly day, int band, int moves, int seconds)
    {
        var best = Best(day, band);
        if (best is { } b && (b.Moves < moves || (b.Moves == moves && b.Seconds <= seconds))) return b;
        PreferenceStore.SetInt(Key(day, band, "moves"), moves);
        PreferenceStore.SetInt(Key(day, band, "seconds"), seconds);
        return (moves, seconds);
    }
}
