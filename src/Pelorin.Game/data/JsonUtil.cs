using System.Collections;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>Reads JSON arrays, which the engine's serialiser only reads inside an object.</summary>
public static class JsonUtil
{
    const string Template = "{\"data\":{data}}";

    /// <summary>The wrapper the array is read through: {"data":...}.</summary>
    [Serializable]
    public class Pack<T>
    {
        public T? data;
    }

    /// <summary>A <typeparamref name="T"/> read from <paramref name="json"/>; "null" gives null for reference types.</summary>
    public static T? fromJson<T>(string json)
    {
        var type = typeof(T);
        if (json == "null" && !type.IsValueType) return default;
        if (type.IsArray || typeof(IList).IsAssignableFrom(type))
        {
            var pack = EngineJson.FromJson<Pack<T>>(Template.Replace("{data}", json, StringComparison.Ordinal));
            return pack == null ? default : pack.data;
        }
        return EngineJson.FromJson<T>(json);
    }
}
