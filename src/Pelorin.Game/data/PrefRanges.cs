using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The ranges stored integers may take. Every integer read from the store passes through <see cref="Validate"/>:
/// a value outside its key's range (an edited or damaged file) is clamped, logged and written back corrected,
/// so it is logged once.
/// </summary>
public static class PrefRanges
{
    /// <summary>The highest level; winning it stays on it (levels beyond the designed ones repeat rows).</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Counts of tools and keys: far beyond what play gives, small enough that sums never overflow.</summary>
    const int MaxCount = 100_000;

    /// <summary>The reward bars fill to 5, 10 and 15; a bar still full may grow by a few before it pays.</summary>
    const int MaxBar = 1_000;

    static readonly Dictionary<string, (int Min, int Max)> Ranges = new(StringComparer.Ordinal)
    {
        ["Pelorin._CurLv"] = (1, MaxLevel),
        ["RZCoin"] = (0, int.MaxValue),
        ["Collar.BackKey"] = (0, MaxCount),
        ["Collar.AddKey"] = (0, MaxCount),
        ["QMT.Suo.Key"] = (0, MaxCount),
        ["QMT.BarBx.Key"] = (0, MaxBar),
        ["QMT.BarGem.Key"] = (0, MaxBar),
        ["QMT.BarTool.Key"] = (0, MaxBar),
        ["OpenScreenNum"] = (0, int.MaxValue),
        ["AutoFirst"] = (0, int.MaxValue),
        // The sign-in day claimed last, 0 to 6 (the calendar's seven days).
        ["_DayIndex"] = (0, 6),
    };

    /// <summary>Whether <paramref name="key"/> has a range.</summary>
    public static bool Has(string key) => Ranges.ContainsKey(key);

    /// <summary>
    /// <paramref name="value"/> as stored under <paramref name="key"/>, clamped to its range; true when it had to
    /// be (the caller writes the corrected value back).
    /// </summary>
    public static bool Validate(string key, ref int value)
    {
        if (!Ranges.TryGetValue(key, out var r) || (value >= r.Min && value <= r.Max)) return false;
        int clamped = Math.Clamp(value, r.Min, r.Max);
        Log.Warning($"preference {key} = {value} is outside {r.Min}..{r.Max}; using {clamped}");
        value = clamped;
        return true;
    }
}
