using Pelorin.Engine;

namespace Pelorin;

/// <summary>A sound: the name the game asks for and the resource path of its clip.</summary>
public class Sound : TableRow
{
    public int ID;
    public string Name = "";
    public string URL = "";

    public override int Key() => ID;
}

/// <summary>The "sound" table; unlike the others it is looked up by name.</summary>
public sealed class SoundManager : TableManager<Sound>
{
    public static SoundManager instance => GameSession.Current.Sounds ??= new SoundManager();

    public override string GetTableName() => "sound";

    public static Sound[]? GetDatas() => instance.Rows;

    /// <summary>The first row named <paramref name="name"/>, or null.</summary>
    public static Sound? FindRow(string name)
    {
        var rows = instance.Rows;
        if (rows == null) return null;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].Name == name) return rows[i];
        return null;
    }

    /// <summary>The clip of the first row named <paramref name="name"/>, loaded as <typeparamref name="TClip"/>, or null.</summary>
    public static TClip? GetSingleData<TClip>(string name) where TClip : class
    {
        var row = FindRow(name);
        return row == null ? null : EngineHost.Current?.Resources.Load<TClip>(row.URL);
    }
}
