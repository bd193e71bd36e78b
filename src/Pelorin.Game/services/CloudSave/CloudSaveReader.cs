using Pelorin.Engine;
using Pelorin.Services.Games;

namespace Pelorin;

/// <summary>
/// Reads every saved key the store holds now, with its value (families and skin elements included), into buffers
/// it keeps: the sync reads them every few seconds, and a round that finds nothing new must allocate nothing. A
/// skin array is parsed again only when its text changed, and each element's key is made once.
/// </summary>
public sealed class CloudSaveReader
{
    readonly Dictionary<string, long> _values = new(StringComparer.Ordinal);
    readonly List<string> _keys = new();
    readonly string?[] _skinText = new string?[CloudSaveValues.SkinKeys.Length];
    readonly long[][] _skinValues = new long[CloudSaveValues.SkinKeys.Length][];
    readonly List<string>[] _elementKeys = new List<string>[CloudSaveValues.SkinKeys.Length];

    public CloudSaveReader()
    {
        for (int s = 0; s < _elementKeys.Length; s++)
        {
            _skinValues[s] = [];
            _elementKeys[s] = new List<string>();
        }
    }

    /// <summary>The values by key, read through <paramref name="current"/> and <paramref name="text"/> (the game's
    /// caches while it runs); the dictionary is this reader's own, refilled by the next call.</summary>
    public Dictionary<string, long> Read(KeyValueStore store, Func<string, int> current, Func<string, string?> text)
    {
        _values.Clear();
        var exact = CloudSaveRules.ExactKeys;
        for (int i = 0; i < exact.Count; i++)
            if (store.HasKey(exact[i])) _values[exact[i]] = current(exact[i]);
        var prefixes = CloudSaveRules.FamilyPrefixes;
        for (int p = 0; p < prefixes.Count; p++)
        {
            _keys.Clear();
            store.CollectKeys(prefixes[p], _keys);
            for (int i = 0; i < _keys.Count; i++)
            {
                var key = _keys[i];
                if (CloudSaveRules.RuleOf(key) != null && !CloudSaveValues.IsSkinElement(key)) _values[key] = current(key);
            }
        }
        var skins = CloudSaveValues.SkinKeys;
        for (int s = 0; s < skins.Length; s++)
        {
            var json = text(skins[s]);
            if (!string.Equals(json, _skinText[s], StringComparison.Ordinal))
            {
                _skinText[s] = json;
                _skinValues[s] = CloudSaveValues.Array(json);
            }
            var array = _skinValues[s];
            var names = _elementKeys[s];
            while (names.Count < array.Length) names.Add(skins[s] + "." + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int i = 0; i < array.Length; i++) _values[names[i]] = array[i];
        }
        return _values;
    }
}
