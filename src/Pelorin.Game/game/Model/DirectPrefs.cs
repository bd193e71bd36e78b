namespace Pelorin;

/// <summary>
/// Values that must reach the engine's preference store at once instead of waiting for the buffered flush
/// (the reward bars). Reads go to the same place, so a value is never served stale from the buffer's cache;
/// without an engine store (a tool run) the buffered store stands in.
/// </summary>
static class DirectPrefs
{
    public static int GetInt(string key, int defaultValue) => PreferenceStore.GetIntNow(key, defaultValue);

    public static void SetInt(string key, int value) => PreferenceStore.SetIntNow(key, value);
}
