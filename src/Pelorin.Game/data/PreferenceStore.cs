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
/// or quits, so a change made just before exit is not lost. Stored integers are read through one validated
/// path (<see cref="PrefRanges"/>).
/// </summary>
public sealed class PreferenceStore : Component
{
    const float FlushIntervalSeconds = 1f;

    static PreferenceCache C => GameSession.Current.Prefs;

    float _countdown = FlushIntervalSeconds;

    /// <summary>The engine store behind the caches (set when the component is added).</summary>
    public static KeyValueStore? Store => C.Store;

    /// <summary>Changes not yet handed to the engine's store.</summary>
    public static int PendingWrites => C.IntWrites.Count + C.StringWrites.Count;

    /// <summary>Uses <paramref name="store"/> as the engine store without a component (tools and benchmarks).</summary>
    public static void Attach(KeyValueStore? store) => C.Store = store;

    protected override void Awake() => C.Store = Host.Preferences;

    /// <summary>The integer under <paramref name="key"/>, cached; a stored value outside its range is clamped (<see cref="PrefRanges"/>).</summary>
    public static int GetInt(string key, int defaultValue)
    {
        var c = C;
        if (c.IntCache.TryGetValue(key, out var entry)) return entry.value;
        bool stored = c.Store?.HasKey(key) == true;
        int value = stored ? c.Store!.GetInt(key, defaultValue) : defaultValue;
        entry = new IntPrefEntry { key = key, value = value };
        c.IntCache.Add(key, entry);
        if (stored && PrefRanges.Validate(key, ref value)) SetInt(key, value);
        return entry.value;
    }

    /// <summary>
    /// Sets integers that must reach the disk together (a won level and the bars it advances): the cache takes
    /// them and the engine's store commits them in one transaction, without waiting for the next flush. Inside a
    /// write group (<see cref="BeginWriteGroup"/>) they join the group's one transaction instead.
    /// </summary>
    public static void SetIntsNow(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        var c = C;
        for (int i = 0; i < values.Length; i++)
            if (c.IntCache.TryGetValue(values[i].Key, out var entry)) entry.value = values[i].Value;
        if (c.GroupDepth > 0)
        {
            for (int i = 0; i < values.Length; i++) c.Group.Add(values[i]);
            return;
        }
        if (c.Store is { } store) store.SetInts(values);
        else for (int i = 0; i < values.Length; i++) SetInt(values[i].Key, values[i].Value);
    }

    /// <summary>
    /// Opens a write group: the integers set with <see cref="SetIntsNow"/> until <see cref="EndWriteGroup"/> (by any
    /// feature the exchange reaches, a task step for instance) commit in one transaction, so a kill leaves all of them
    /// or none. Groups nest; the outermost end writes.
    /// </summary>
    public static void BeginWriteGroup() => C.GroupDepth++;

    /// <summary>Whether a write group is open: a feature that writes on a slower cadence writes its part now.</summary>
    public static bool InWriteGroup => C.GroupDepth > 0;

    /// <summary>Closes the write group opened last; the outermost one hands its integers to the engine's store at once.</summary>
    public static void EndWriteGroup()
    {
        var c = C;
        if (c.GroupDepth == 0 || --c.GroupDepth > 0) return;
        var values = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Group);
        if (c.Store is { } store) store.SetInts(values);
        else for (int i = 0; i < values.Length; i++) SetInt(values[i].Key, values[i].Value);
        c.Group.Clear();
    }

    /// <summary>
    /// An integer kept straight in the engine's store (values a kill must not roll back: a report not yet
    /// acknowledged, a day claimed): read there, clamped like every stored integer (<see cref="PrefRanges"/>).
    /// </summary>
    public static int GetIntNow(string key, int defaultValue)
    {
        var c = C;
        if (c.Store is not { } store) return GetInt(key, defaultValue);
        if (!store.HasKey(key)) return defaultValue;
        int value = store.GetInt(key, defaultValue);
        if (PrefRanges.Validate(key, ref value)) store.SetInt(key, value);
        return value;
    }

    /// <summary>Sets an integer straight in the engine's store (see <see cref="GetIntNow"/>); the cache follows.</summary>
    public static void SetIntNow(string key, int value)
    {
        var c = C;
        if (c.Store is not { } store)
        {
            SetInt(key, value);
            return;
        }
        if (c.IntCache.TryGetValue(key, out var entry)) entry.value = value;
        store.SetInt(key, value);
    }

    /// <summary>Sets a text straight in the engine's store, without waiting for the next flush; the cache follows.</summary>
    public static void SetStringNow(string key, string value)
    {
        var c = C;
        if (c.Store is not { } store)
        {
            SetString(key, value);
            return;
        }
        if (c.StringCache.TryGetValue(key, out var entry)) entry.value = value;
        store.SetString(key, value);
    }

    /// <summary>A float kept straight in the engine's store; null when the key holds none (or holds another kind).</summary>
    public static float? GetFloatNow(string key)
    {
        if (C.Store is not { } store) return null;
        float value = store.GetFloat(key, float.NaN);
        return float.IsFinite(value) ? value : null;
    }

    /// <summary>Sets a float straight in the engine's store; a text cached under the key is forgotten.</summary>
    public static void SetFloatNow(string key, float value)
    {
        var c = C;
        if (c.StringCache.Remove(key, out var entry) && entry.Queued) c.StringWrites.Remove(entry);
        c.Store?.SetFloat(key, value);
    }

    public static void SetInt(string key, int value)
    {
        var c = C;
        if (!c.IntCache.TryGetValue(key, out var entry))
        {
            entry = new IntPrefEntry { key = key };
            c.IntCache.Add(key, entry);
        }
        entry.value = value;
        if (entry.Queued) return;
        entry.Queued = true;
        c.IntWrites.Add(entry);
    }

    /// <summary>The text under <paramref name="key"/>; the empty text when the store has none.</summary>
    public static string? GetString(string key)
    {
        var c = C;
        if (c.StringCache.TryGetValue(key, out var entry)) return entry.value;
        entry = new StringPrefEntry { key = key, value = c.Store?.GetString(key, "") ?? "" };
        c.StringCache.Add(key, entry);
        return entry.value;
    }

    public static void SetString(string key, string? value)
    {
        var c = C;
        if (!c.StringCache.TryGetValue(key, out var entry))
        {
            entry = new StringPrefEntry { key = key };
            c.StringCache.Add(key, entry);
        }
        entry.value = value;
        if (entry.Queued) return;
        entry.Queued = true;
        c.StringWrites.Add(entry);
    }

    /// <summary>
    /// Hands a long text (a whole list saved every second) to the engine's store at once, without making a string
    /// of it on this thread; a later <see cref="GetString"/> reads it back from there. A change of the key still
    /// waiting for the next flush is dropped, so it cannot land over this one.
    /// </summary>
    public static void SetText(string key, System.Text.StringBuilder text)
    {
        var c = C;
        if (c.StringCache.Remove(key, out var entry) && entry.Queued)
        {
            entry.Queued = false;
            c.StringWrites.Remove(entry);
        }
        if (c.Store is { } store) store.SetText(key, text);
        else SetString(key, text.ToString());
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
        var c = C;
        var store = c.Store;
        for (int i = 0; i < c.IntWrites.Count; i++)
        {
            var e = c.IntWrites[i];
            e.Queued = false;
            store?.SetInt(e.key, e.value);
        }
        for (int i = 0; i < c.StringWrites.Count; i++)
        {
            var e = c.StringWrites[i];
            e.Queued = false;
            store?.SetString(e.key, e.value);
        }
        c.IntWrites.Clear();
        c.StringWrites.Clear();
    }

    /// <summary>
    /// Adds <paramref name="save"/> to what runs before the caches are handed over on focus loss and at quit: a
    /// feature that writes on a slower cadence (a long list) stores what it holds there.
    /// </summary>
    public static void AddSaveHook(Action save) => C.SaveHooks.Add(save);

    static void RunSaveHooks()
    {
        var hooks = C.SaveHooks;
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception ex) { Log.Error($"preference store: a save step failed: {ex.Message}"); }
        }
    }

    /// <summary>Losing focus hands everything to the engine's writer at once, without waiting for the disk.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        RunSaveHooks();
        Flush();
        C.Store?.RequestSave();
    }

    /// <summary>Quitting waits (bounded) for the disk: the process is about to end.</summary>
    protected override void OnApplicationQuit()
    {
        RunSaveHooks();
        Flush();
        C.Store?.Save();
    }
}

/// <summary>The preference caches of one session and the engine store behind them.</summary>
public sealed class PreferenceCache
{
    internal readonly Dictionary<string, IntPrefEntry> IntCache = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, StringPrefEntry> StringCache = new(StringComparer.Ordinal);
    internal readonly List<IntPrefEntry> IntWrites = new();
    internal readonly List<StringPrefEntry> StringWrites = new();
    internal readonly List<Action> SaveHooks = new();
    internal readonly List<KeyValuePair<string, int>> Group = new();
    internal int GroupDepth;
    internal KeyValueStore? Store;
}
