using System.Reflection;

namespace Pelorin.Server.Features;

/// <summary>The one place where the server's features are found and registered, in a fixed order (by type name).</summary>
public static class ServerFeatures
{
    /// <summary>Creates one instance of every feature in this assembly.</summary>
    public static IReadOnlyList<IServerFeature> CreateAll()
    {
        var types = typeof(IServerFeature).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IServerFeature).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        var features = new List<IServerFeature>();
        foreach (var type in types)
        {
            var constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"server feature {type.Name} needs a public parameterless constructor");
            features.Add((IServerFeature)constructor.Invoke(null));
        }
        return features;
    }
}
