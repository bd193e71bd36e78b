using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin;

/// <summary>
/// The saved values of this install as the server knows them by key: the integers of the preferences
/// (<see cref="CloudSaveRules"/> names which), the skin arrays spread out one element a key. Reads go through the
/// game's preference caches while it runs, or straight to the store at start, before anything read it; the merged
/// save is laid over the store at start (<see cref="ApplyAtStart"/>), so no value the running game holds in memory
/// is changed under it. <see cref="CloudSaveReader"/> reads them for the sync.
/// </summary>
public static class CloudSaveValues
{
    // The skin arrays (outfit, pit, person), kept by the skin choice as JSON arrays.
    internal static readonly string[] SkinKeys = ["Pelorin.Fasion1", "Pelorin.Fasion2", "Pelorin.Fasion3"];

    /// <summary>
    /// At start, before the game reads its preferences: the last merged save is laid over the store by each key's
    /// rule, and the state records it in the same transaction, so a kill at any point leaves either both or neither.
    /// Nothing happens while a batch is unanswered (the save it would bring is not yet the server's answer to it).
    /// </summary>
    public static void ApplyAtStart(KeyValueStore store, string server)
    {
        if (server.Length == 0 || !store.HasKey(CloudSaveState.Key)) return;
        var state = CloudSaveState.Parse(store.GetString(CloudSaveState.Key, ""));
        if (state.Deleted || state.Server != server || state.Doc == null || state.Pending != null) return;
        var doc = state.Doc;
        var ints = new List<KeyValuePair<string, int>>();
        var skins = new Dictionary<string, long[]>(StringComparer.Ordinal);
        foreach (var (key, saved) in doc)
        {
            switch (CloudSaveRules.RuleOf(key))
            {
                case SaveRule.Ledger:
                    // The server's balance plus what this install moved since it last told the server.
                    long local = store.GetInt(key, 0);
                    long moved = local - state.Base.GetValueOrDefault(key);
                    ints.Add(new(key, Clamp(saved.Value + moved)));
                    state.Base[key] = saved.Value;
                    break;
                case SaveRule.Highest when IsSkinElement(key):
                    int dot = key.LastIndexOf('.');
                    var skin = key[..dot];
                    int index = int.Parse(key.AsSpan(dot + 1), System.Globalization.CultureInfo.InvariantCulture);
                    if (!skins.TryGetValue(skin, out var array)) skins[skin] = array = Array(store.GetString(skin, ""));
                    if (index < 256)
                    {
                        if (index >= array.Length) { System.Array.Resize(ref array, index + 1); skins[skin] = array; }
                        array[index] = Math.Max(array[index], saved.Value);
                    }
                    break;
                case SaveRule.Highest:
                    if (!store.HasKey(key) || saved.Value > store.GetInt(key, 0)) ints.Add(new(key, Clamp(saved.Value)));
                    // What the server holds counts as sent; a higher value of this computer's still goes.
                    state.Sent[key] = saved.Value;
                    break;
                case SaveRule.StarBits:
                    int block = store.GetInt(key, 0);
                    int stars = (int)CloudSaveRules.HigherStars(block, saved.Value);
                    if (stars != block) ints.Add(new(key, stars));
                    state.Sent[key] = saved.Value;
                    break;
                case SaveRule.Latest:
                    if (saved.At > state.ChangedAt.GetValueOrDefault(key))
                    {
                        ints.Add(new(key, Clamp(saved.Value)));
                        state.ChangedAt[key] = saved.At;
                        state.Sent[key] = saved.Value;
                    }
                    break;
            }
        }
        ApplyStreak(store, doc, ints);
        foreach (var (skin, array) in skins) store.SetString(skin, JsonSerializer.Serialize(array));
        store.SetInts(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ints), CloudSaveState.Key, state.ToJson());
        Log.Info($"cloud save: the merged save laid over this computer's ({ints.Count} values)");
    }

    // The streak: the later calendar day with its index; on the same day the further index.
    static void ApplyStreak(KeyValueStore store, Dictionary<string, SaveValue> doc, List<KeyValuePair<string, int>> ints)
    {
        if (!doc.TryGetValue(CloudSaveRules.SignDayKey, out var day)) return;
        long localDay = store.GetInt(CloudSaveRules.SignDayKey, 0);
        long localIndex = store.GetInt(CloudSaveRules.SignIndexKey, 0);
        long index = doc.GetValueOrDefault(CloudSaveRules.SignIndexKey)?.Value ?? 0;
        if (day.Value > localDay) { ints.Add(new(CloudSaveRules.SignDayKey, Clamp(day.Value))); ints.Add(new(CloudSaveRules.SignIndexKey, Clamp(index))); }
        else if (day.Value == localDay && index > localIndex) ints.Add(new(CloudSaveRules.SignIndexKey, Clamp(index)));
    }

    internal static bool IsSkinElement(string key)
    {
        foreach (var skin in SkinKeys)
            if (key.Length > skin.Length + 1 && key.StartsWith(skin, StringComparison.Ordinal) && key[skin.Length] == '.') return true;
        return false;
    }

    internal static long[] Array(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        try { return JsonSerializer.Deserialize<long[]>(text) ?? []; }
        catch (JsonException) { return []; }
    }

    static int Clamp(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
