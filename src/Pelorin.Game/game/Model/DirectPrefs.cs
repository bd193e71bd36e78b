namespace Pelorin;

/// <summary>
/// Writes that must reach the engine's preference store at once instead of waiting for the buffered flush
/// (the reward bars). Reads go to the same place so a value is never served stale from the buffer's cache.
/// </summary>
static class DirectPrefs
{
    public static int GetInt(string key, int defaultValue) => PreferenceStore.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => PreferenceStore.SetInt(key, value);
}
