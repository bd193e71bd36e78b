using Pelorin.Engine;

namespace Pelorin;

/// <summary>A cached integer preference.</summary>
public sealed class IntPrefEntry
{
    public string key = "";
    public int value;
    internal bool Queued;
}

/// <summary>A cached text preference; a null value reads back as null in the same run.</summary>
public sealed class StringPrefEntry
{
    public string key = "";
    public string? value;
    internal bool Queued;
}

/// <summary>
/// The game's view of the engine's preference store: every value read or written is cached, and changes are
/// handed to the engine's store in batches about once a second, and at once when the application loses focus
/// or quits, so a change made just before exit is not lost.
/// </summary>
public sealed class PreferenceStore : Component
{
    const float FlushIntervalSeconds = 1f;

    static readonly Dictionary<string, IntPrefEntry> IntCache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, StringPrefEntry> StringCache = new(StringComparer.Ordinal);
    static readonly List<IntPrefEntry> IntWrites = new();
    static readonly List<StringPrefEntry> StringWrites = new();
    static float _countdown = FlushIntervalSeconds;
    static KeyValueStore? _store;

    /// <summary>The engine store behind the caches (set when the component is added).</summary>
    public static KeyValueStore? Store => _store;

    /// <summary>Changes not yet handed to the engine's store.</summary>
    public static int PendingWrites => IntWrites.Count + StringWrites.Count;

    /// <summary>Uses <paramref name="store"/> as the engine store without a component (tools and benchmarks).</summary>
    public static void Attach(KeyValueStore? store) => _store = store;

    protected override void Awake() => _store = Host.Preferences;

    public static int GetInt(string key, int defaultValue)
    {
        if (IntCache.TryGetValue(key, out var entry)) return entry.value;
        entry = new IntPrefEntry { key = key, value = _store?.GetInt(key, defaultValue) ?? defaultValue };
        IntCache.Add(key, entry);
        return entry.value;
    }

    public static void SetInt(string key, int value)
    {
        if (!IntCache.TryGetValue(key, out var entry))
        {
            entry = new IntPrefEntry { key = key };
            IntCache.Add(key, entry);
        }
        entry.value = value;
        if (entry.Queued) return;
        entry.Queued = true;
        IntWrites.Add(entry);
    }

    /// <summary>The text under <paramref name="key"/>; the empty text when the store has none.</summary>
    public static string? GetString(string key)
    {
        if (StringCache.TryGetValue(key, out var entry)) return entry.value;
        entry = new StringPrefEntry { key = key, value = _store?.GetString(key, "") ?? "" };
        StringCache.Add(key, entry);
        return entry.value;
    }

    public static void SetString(string key, string? value)
    {
        if (!StringCache.TryGetValue(key, out var entry))
        {
            entry = new StringPrefEntry { key = key };
            StringCache.Add(key, entry);
        }
        entry.value = value;
        if (entry.Queued) return;
        entry.Queued = true;
        StringWrites.Add(entry);
    }

    protected override void Update()
    {
        _countdown -= Host.Clock.DeltaTime;
        if (_countdown >= 0) return;
        _countdown = FlushIntervalSeconds;
        Flush();
    }

    /// <summary>Hands every pending change to the engine's store: integers first, then texts, in first-change order.</summary>
    public static void Flush()
    {
        var store = _store;
        for (int i = 0; i < IntWrites.Count; i++)
        {
            var e = IntWrites[i];
            e.Queued = false;
            store?.SetInt(e.key, e.value);
        }
        for (int i = 0; i < StringWrites.Count; i++)
        {
            var e = StringWrites[i];
            e.Queued = false;
            store?.SetString(e.key, e.value);
        }
        IntWrites.Clear();
        StringWrites.Clear();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) FlushAndSave();
    }

    protected override void OnApplicationQuit() => FlushAndSave();

    static void FlushAndSave()
    {
        Flush();
        _store?.Save();
    }

    internal static void ResetStatics()
    {
        IntCache.Clear();
        StringCache.Clear();
        IntWrites.Clear();
        StringWrites.Clear();
        _countdown = FlushIntervalSeconds;
        _store = null;
    }
}
