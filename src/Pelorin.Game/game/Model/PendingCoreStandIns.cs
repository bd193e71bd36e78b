// TEMPORARY: stand-ins until the tables and preference store arrive from the core branch; removed at merge.
namespace Pelorin;

public sealed class WaterData { public int[] _Data = []; }

public sealed class Levels
{
    public int ID; public int Count; public string Desc = ""; public int Column;
    WaterData[]? _WaterData;
    /// <summary>
    /// Parses Desc on the first call and returns the same array afterwards, so later edits to Desc
    /// go unseen and a caller's writes reach the other callers. "1,1|2" gives [1,1] and [2]; an
    /// empty or non-numeric element makes int.Parse throw, and then nothing is cached.
    /// </summary>
    public WaterData[] GetWater()
    {
        if (_WaterData != null) return _WaterData;
        var pieces = Desc.Split('|');
        var r = new WaterData[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            r[i] = new WaterData { _Data = Array.ConvertAll(pieces[i].Split(','), int.Parse) };
        return _WaterData = r;
    }
}

public sealed class LevelsManager
{
    public static LevelsManager instance { get; } = new();
    public readonly Dictionary<int, Levels> Rows = new();
    public Levels? GetSingleData(int id) => Rows.TryGetValue(id, out var r) ? r : null;
}

public static class PreferenceStore
{
    static readonly Dictionary<string, int> Ints = new();
    /// <summary>
    /// A miss also stores d under the key, so a later call with a different default still gets the
    /// first one.
    /// </summary>
    public static int GetInt(string key, int d) => Ints.TryGetValue(key, out var v) ? v : Ints[key] = d;
    public static void SetInt(string key, int v) => Ints[key] = v;
}

public static class TimeUtil { public static double NowSeconds() => (DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds; }
