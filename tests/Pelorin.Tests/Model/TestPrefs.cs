namespace Pelorin.Tests.Model;

// TEMPORARY until the preference store lands.
static class TestPrefs
{
    public static void Fresh() { }
    public static void Restart() { }
    public static void Close() { }
}
