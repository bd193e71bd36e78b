namespace Pelorin;

/// <summary>
/// Values that must reach the engine's preference store at once instead of waiting for the buffered flush
/// (the reward bars). Reads go to the same place, so a value is never served stale from the buffer's cache;
/// without an engine store (a tool run) the buffered store stands in.
/// </summary>
static class DirectPrefs
{
    public static int GetInt(string key, int defaultValue)
    {
        if (PreferenceStore.Store is not { } store) return PreferenceStore.GetInt(key, defaultValue);
        if (!store.HasKey(key)) return defaultValue;
        int value = store.GetInt(key, defaultValue);
        if (PrefRanges.Validate(key, ref value)) store.SetInt(key, value);
        return value;
    }

    public static void SetInt(string key, int value)
    {
        if (PreferenceStore.Store is { } store)
            store.SetInt(key, value);
        else
            PreferenceStore.SetInt(key, value);
    }
}
