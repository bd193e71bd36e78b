using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>
/// Registers the puzzle scene's models, body materials and effects under their resource paths. Loading a model
/// path makes a new instance; loading a material path gives the one shared material of that colour.
/// </summary>
public sealed class ScenePrefabs
{
    public const string FireworkPath = "Effect/Confetti";
    public const string SparklesPath = "Effect/CoinStars";
    public const string PitCompletePath = "Effect/PitComplete";
    public const string VictoryLeftPath = "Effect/Victory_Left";
    public const string VictoryRightPath = "Effect/Victory_Right";

    readonly EngineHost _host;
    readonly Material?[] _bodyMats = new Material?[Bottle.ColorCount + 1];
    readonly Material[] _outfitMats = [new(new Color4(250, 246, 236)) { Toon = true }, new(new Color4(150, 104, 72)) { Toon = true }];
    readonly Material _placeholder = new(new Color4(200, 200, 200)) { Toon = true };

    /// <summary>Hat material on dark and mid colours, and on light ones.</summary>
    public readonly Material EmblemLight = new(new Color4(252, 250, 244)) { Name = "emblem-light", Toon = true };
    public readonly Material EmblemDark = new(new Color4(52, 50, 62)) { Name = "emblem-dark", Toon = true };

    readonly Mesh?[] _emblems = new Mesh?[Bottle.ColorCount + 1];

    ScenePrefabs(EngineHost host) => _host = host;

    /// <summary>The prefabs of the running host, once <see cref="Register"/> has run.</summary>
    public static ScenePrefabs? Current => GameSession.Current.Prefabs;

    public static ScenePrefabs Register(EngineHost host)
    {
        var p = new ScenePrefabs(host);
        GameSession.Of(host).Prefabs = p;
        var r = host.Resources;
        for (int i = 0; i < FasionConfig._PitModels.Length; i++)
        {
            string name = FasionConfig._PitModels[i];
            var look = PitPrefab.Looks[i % PitPrefab.Looks.Length];
            r.Register(name, () => PitPrefab.Create(host, name, look));
            string contrasting = name + FasionConfig.ContrastSuffix;
            r.Register(contrasting, () => PitPrefab.Create(host, contrasting, PitPrefab.Contrasting(look)));
        }
        for (int i = 0; i < FasionConfig._ManModels.Length; i++)
        {
            string name = FasionConfig._ManModels[i];
            int style = i;
            r.Register(name, () => PersonPrefab.Create(host, name, style, p._placeholder, p._outfitMats));
        }
        for (int c = 1; c <= Bottle.ColorCount; c++)
        {
            int colour = c;
            r.Register("mats/" + c, () => p.BodyMaterial(colour));
        }
        r.Register(FireworkPath, () => EffectPrefabs.Firework(host));
        r.Register(PitCompletePath, () => EffectPrefabs.Firework(host));
        r.Register(SparklesPath, () => EffectPrefabs.Sparkles(host));
        r.Register(VictoryLeftPath, () => EffectPrefabs.Confetti(host, fromLeft: true));
        r.Register(VictoryRightPath, () => EffectPrefabs.Confetti(host, fromLeft: false));
        return p;
    }

    /// <summary>The shared body material of a colour id, from the colour table.</summary>
    public Material BodyMaterial(int colour)
    {
        var m = _bodyMats[colour];
        if (m != null) return m;
        var v = BottleColorManager.GetSingleData(colour)?.GetColor() ?? new System.Numerics.Vector4(0.8f, 0.8f, 0.8f, 1f);
        m = new Material(Color4.FromVector(v)) { Name = "mats/" + colour, Toon = true };
        _bodyMats[colour] = m;
        return m;
    }

    /// <summary>The hat mesh of a colour id, built once.</summary>
    public Mesh Emblem(int colour)
    {
        int c = Math.Clamp(colour, 0, Bottle.ColorCount);
        return _emblems[c] ??= EmblemShapes.Build(c);
    }

    /// <summary>A hat that stands out from the body: dark on light colours, light on the others.</summary>
    public Material EmblemMaterial(int colour)
    {
        var v = BottleColorManager.GetSingleData(colour)?.GetColor() ?? System.Numerics.Vector4.One;
        float luma = 0.2126f * v.X + 0.7152f * v.Y + 0.0722f * v.Z;
        return luma > 0.62f ? EmblemDark : EmblemLight;
    }
}
