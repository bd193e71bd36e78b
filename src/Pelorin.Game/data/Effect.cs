using Pelorin.Engine;

namespace Pelorin;

/// <summary>A visual effect: the name the game asks for and the resource path of its object.</summary>
public class Effect : TableRow
{
    public int ID;
    public string Name = "";
    public string URL = "";

    public override int Key() => ID;
}

/// <summary>The "effects" table; effects are looked up by name.</summary>
public sealed class EffectManager : TableManager<Effect>
{
    public static EffectManager instance => GameSession.Current.Effects ??= new EffectManager();

    public override string GetTableName() => "effects";

    public static Effect[]? GetAllEffects() => instance.Rows;

    /// <summary>The asset of the first effect named <paramref name="name"/>, loaded anew, or null.</summary>
    public static object? LoadEffect(string name) => LoadEffect<object>(name);

    public static T? LoadEffect<T>(string name) where T : class
    {
        var rows = instance.Rows;
        if (rows == null) return null;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].Name == name) return EngineHost.Current?.Resources.Load<T>(rows[i].URL);
        return null;
    }
}
