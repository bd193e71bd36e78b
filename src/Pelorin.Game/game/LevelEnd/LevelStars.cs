using System.Globalization;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Stars for a won level from the moves made against its par (the fewest moves that win it): three at par or
/// fewer, two up to par + 20 % (rounded down) and never less than par + 1, one otherwise. The best stars never go
/// down; they are kept two bits a level, sixteen levels to one integer under "Pelorin.StarBlock.{block}", so a long
/// game adds one key per sixteen levels rather than one per level. Stars kept the old way, one key
/// "Pelorin.Stars.{level}" each, are folded into the blocks at boot and their keys removed.
/// </summary>
public static class LevelStars
{
    /// <summary>The old one-key-a-level layout, read only to fold it into the blocks.</summary>
    public const string KeyPrefix = "Pelorin.Stars.";
    public const string BlockPrefix = "Pelorin.StarBlock.";
    public const int LevelsPerBlock = 16;
    public const int MaxStars = 3;

    const int BitsPerLevel = 2;
    const uint LevelMask = (1u << BitsPerLevel) - 1;

    /// <summary>Stars for <paramref name="moves"/> against <paramref name="par"/>; 0 when the par is unknown.</summary>
    public static int For(int moves, int par)
    {
        if (par <= 0) return 0;
        if (moves <= par) return 3;
        // Below a par of 5 a fifth rounds down to nothing; one move over par is still a near miss worth two.
        return moves <= par + Math.Max(1, par / 5) ? 2 : 1;
    }

    /// <summary>The key of the block that holds <paramref name="level"/> (levels from 1).</summary>
    public static string BlockKey(int level) => BlockPrefix + Block(level).ToString(CultureInfo.InvariantCulture);

    /// <summary>The best stars stored for <paramref name="level"/> (0 = none yet).</summary>
    public static int Best(int level) =>
        level < 1 ? 0 : (int)((uint)PreferenceStore.GetInt(BlockKey(level), 0) >> Shift(level) & LevelMask);

    /// <summary>Stores <paramref name="stars"/> when better than the best so far; returns the best after.</summary>
    public static int Record(int level, int stars)
    {
        int best = Best(level);
        if (level < 1 || stars <= best) return best;
        stars = Math.Min(stars, MaxStars);
        var key = BlockKey(level);
        PreferenceStore.SetInt(key, With(PreferenceStore.GetInt(key, 0), level, stars));
        return stars;
    }

    /// <summary>
    /// Folds stars kept one key a level into the blocks (the better of both wins), commits the blocks in one
    /// transaction, then removes the old keys: a crash in between leaves old keys that the next boot folds again.
    /// </summary>
    public static void FoldOldKeys()
    {
        if (PreferenceStore.Store is not { } store) return;
        var old = new List<string>();
        store.CollectKeys(KeyPrefix, old);
        if (old.Count == 0) return;
        var blocks = new Dictionary<int, int>();
        foreach (var key in old)
        {
            if (!int.TryParse(key.AsSpan(KeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || level < 1 || level > PrefRanges.MaxLevel) continue;
            int stars = Math.Clamp(store.GetInt(key, 0), 0, MaxStars);
            int block = Block(level);
            if (!blocks.TryGetValue(block, out int packed)) packed = PreferenceStore.GetInt(BlockPrefix + block.ToString(CultureInfo.InvariantCulture), 0);
            int had = (int)((uint)packed >> Shift(level) & LevelMask);
            blocks[block] = stars > had ? With(packed, level, stars) : packed;
        }
        var writes = new KeyValuePair<string, int>[blocks.Count];
        int i = 0;
        foreach (var (block, packed) in blocks) writes[i++] = new(BlockPrefix + block.ToString(CultureInfo.InvariantCulture), packed);
        PreferenceStore.SetIntsNow(writes);
        foreach (var key in old) store.DeleteKey(key);
        Log.Info($"stars: {old.Count} levels moved to {blocks.Count} blocks");
    }

    static int Block(int level) => (level - 1) / LevelsPerBlock;

    static int Shift(int level) => (level - 1) % LevelsPerBlock * BitsPerLevel;

    static int With(int packed, int level, int stars) =>
        (int)((uint)packed & ~(LevelMask << Shift(level)) | (uint)stars << Shift(level));
}
