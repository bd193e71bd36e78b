using System.Globalization;

namespace Pelorin;

/// <summary>One piece of a level description: the integers of one pit.</summary>
public sealed class WaterData
{
    public int[] _Data = [];
}

/// <summary>
/// A level: its pit count, layout value, description ("1,1,2|3|0", one piece per pit) and par, the fewest moves
/// that win it without the extra pit (written into the table by tools/Pelorin.Levels; 0 when unknown).
/// </summary>
public class Levels : TableRow
{
    public int ID;
    public int Count;
    public string Desc = "";
    public int Column;
    public int Par;

    public WaterData[]? _WaterData;

    public override int Key() => ID;

    /// <summary>The description split into pieces; computed once.</summary>
    public WaterData[] GetWater()
    {
        if (_WaterData != null) return _WaterData;
        var pieces = Desc.Split('|');
        var water = new WaterData[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var parts = pieces[i].Split(',');
            var data = new int[parts.Length];
            for (int j = 0; j < parts.Length; j++) data[j] = int.Parse(parts[j], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            water[i] = new WaterData { _Data = data };
        }
        _WaterData = water;
        return water;
    }
}

/// <summary>The "levels/lvdata" table.</summary>
public sealed class LevelsManager : TableManager<Levels>
{
    public static LevelsManager instance => GameSession.Current.Levels ??= new LevelsManager();

    public override string GetTableName() => "levels/lvdata";

    public static Levels? GetSingleData(int id) => instance.Get(id);
}
