using Pelorin.Services.Storage;

namespace Pelorin.Services.Games;

/// <summary>How one saved value of two installs becomes one.</summary>
public enum SaveRule
{
    /// <summary>The higher wins (level, stars, task progress and claims, unlocked skins, the tutorial).</summary>
    Highest,
    /// <summary>A ledger: each install sends what it earned or spent since its last batch, and the balance is the
    /// sum of every batch taken once (coins, tool counts, reward bars), so nothing is paid twice or lost.</summary>
    Ledger,
    /// <summary>The sign-in streak: the later calendar day wins, with its day index; on the same day the higher index.</summary>
    ByDate,
    /// <summary>The later change wins (the player's own settings).</summary>
    Latest,
    /// <summary>Stars of sixteen levels in one number, two bits a level: each level's higher stars win.</summary>
    StarBits,
}

/// <summary>
/// The saved keys, their merge rules and the size limits, for the server (which merges) and the game (which sends).
/// A key outside this table is never stored, so a save holds only what the game means it to.
/// </summary>
public static class CloudSaveRules
{
    public const int MaxKeys = 400;
    public const int MaxKeyLength = 64;
    /// <summary>Installs one save remembers batches of (each linked computer is one).</summary>
    public const int MaxInstalls = 16;

    /// <summary>The sign-in streak's day index goes with its day.</summary>
    public const string SignDayKey = "_SignDay";
    public const string SignIndexKey = "_DayIndex";

    static readonly Dictionary<string, SaveRule> Exact = new(StringComparer.Ordinal)
    {
        ["Pelorin._CurLv"] = SaveRule.Highest,
        ["ManGuide"] = SaveRule.Highest,
        ["RZCoin"] = SaveRule.Ledger,
        ["Collar.BackKey"] = SaveRule.Ledger,
        ["Collar.AddKey"] = SaveRule.Ledger,
        ["QMT.Suo.Key"] = SaveRule.Ledger,
        ["QMT.BarBx.Key"] = SaveRule.Ledger,
        ["QMT.BarGem.Key"] = SaveRule.Ledger,
        ["QMT.BarTool.Key"] = SaveRule.Ledger,
        [SignDayKey] = SaveRule.ByDate,
        [SignIndexKey] = SaveRule.ByDate,
        ["_SoundValue"] = SaveRule.Latest,
        ["_BgSoundValue"] = SaveRule.Latest,
        ["OpenVibrator"] = SaveRule.Latest,
        ["Pelorin.Emblems"] = SaveRule.Latest,
    };

    // Families of keys: a prefix, then a level, a task id or an index.
    static readonly (string Prefix, SaveRule Rule)[] Families =
    [
        ("Pelorin.StarBlock.", SaveRule.StarBits),
        ("TaskDataMgrs.Progress.", SaveRule.Highest),
        ("TaskDataMgrs.Claimed.", SaveRule.Highest),
        ("Pelorin.Fasion1.", SaveRule.Highest),
        ("Pelorin.Fasion2.", SaveRule.Highest),
        ("Pelorin.Fasion3.", SaveRule.Highest),
    ];

    // As lists, so the game's sync walks them by index every few seconds without an enumerator.
    static readonly string[] ExactKeyList = [.. Exact.Keys];
    static readonly string[] PrefixList = [.. Families.Select(f => f.Prefix)];

    /// <summary>The exact keys of the table (the families are matched by <see cref="RuleOf"/>).</summary>
    public static IReadOnlyList<string> ExactKeys => ExactKeyList;

    /// <summary>The families' prefixes.</summary>
    public static IReadOnlyList<string> FamilyPrefixes => PrefixList;

    /// <summary>The rule of <paramref name="key"/>, or null for a key that is not saved.</summary>
    public static SaveRule? RuleOf(string key)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength) return null;
        if (Exact.TryGetValue(key, out var rule)) return rule;
        foreach (var (prefix, family) in Families)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length && AllDigits(key.AsSpan(prefix.Length)))
                return family;
        return null;
    }

    /// <summary>Null when the batch is one the server takes, else why not.</summary>
    public static string? Check(SaveSyncRequest request)
    {
        if (GamesInput.DeviceId(request.InstallId) != null) return "installId must be 16-128 letters, digits, '-' or '_'";
        if (request.Seq < 1) return "seq must be 1 or more";
        int count = (request.Ledger?.Count ?? 0) + (request.Values?.Count ?? 0);
        if (count > MaxKeys) return $"a batch holds at most {MaxKeys} values";
        foreach (var key in request.Ledger?.Keys ?? Enumerable.Empty<string>())
            if (RuleOf(key) != SaveRule.Ledger) return $"{Shown(key)} is not a ledger value";
        foreach (var (key, value) in request.Values ?? [])
            if (RuleOf(key) is null or SaveRule.Ledger || value == null) return $"{Shown(key)} is not a saved value";
        return null;
    }

    /// <summary>
    /// Merges a batch into the stored document by each key's rule. The ledger part of a batch is taken once: a
    /// batch whose number the install sent before (a retry after a lost answer) adds nothing again.
    /// </summary>
    public static SaveDocument Merge(SaveDocument stored, SaveSyncRequest batch, long now)
    {
        var values = new Dictionary<string, SaveValue>(stored.Values, StringComparer.Ordinal);
        var applied = new Dictionary<string, long>(stored.Applied, StringComparer.Ordinal);
        var install = batch.InstallId!;
        bool fresh = batch.Seq > applied.GetValueOrDefault(install);
        if (fresh)
        {
            foreach (var (key, delta) in batch.Ledger ?? [])
            {
                var old = values.GetValueOrDefault(key);
                values[key] = new SaveValue(SafeAdd(old?.Value ?? 0, delta), now);
            }
            applied[install] = batch.Seq;
        }
        var incoming = batch.Values ?? [];
        foreach (var (key, value) in incoming)
        {
            if (key == SignIndexKey) continue; // goes with its day below
            var old = values.GetValueOrDefault(key);
            values[key] = RuleOf(key) switch
            {
                SaveRule.Latest => old == null || value.At > old.At ? value : old,
                SaveRule.StarBits => old == null ? value : new SaveValue(HigherStars(old.Value, value.Value), Math.Max(old.At, value.At)),
                // Highest, and the streak's day: the later calendar day.
                _ => old == null || value.Value > old.Value ? value : old,
            };
        }
        if (incoming.TryGetValue(SignIndexKey, out var index))
        {
            long storedDay = stored.Values.GetValueOrDefault(SignDayKey)?.Value ?? long.MinValue;
            long batchDay = incoming.GetValueOrDefault(SignDayKey)?.Value ?? long.MinValue;
            var oldIndex = values.GetValueOrDefault(SignIndexKey);
            if (batchDay > storedDay || oldIndex == null || (batchDay == storedDay && index.Value > oldIndex.Value))
                values[SignIndexKey] = index;
        }
        return new SaveDocument(values, applied);
    }

    /// <summary>Two star blocks as one: each level's two bits the higher of both.</summary>
    public static long HigherStars(long a, long b)
    {
        long merged = 0;
        for (int shift = 0; shift < 32; shift += 2)
            merged |= Math.Max((a >> shift) & 3, (b >> shift) & 3) << shift;
        return (int)(uint)merged;
    }

    static long SafeAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        return ((a ^ sum) & (b ^ sum)) < 0 ? (b > 0 ? long.MaxValue : long.MinValue) : sum;
    }

    static bool AllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text) if (!char.IsAsciiDigit(c)) return false;
        return text.Length <= 9;
    }

    static string Shown(string key) => key.Length > MaxKeyLength ? key[..MaxKeyLength] + "…" : key;
}
