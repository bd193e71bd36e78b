using System.Runtime.CompilerServices;

namespace Pelorin.Engine.World;

/// <summary>
/// The 3D world of one host. The floors above keep what registers with the world in it (cameras, renderers,
/// shadows and the light in Render3D, colliders in Physics, the walkable grid and its agents in Navigation,
/// particle systems in Particles), each as a part made on first use and reached through that floor's extension
/// members (<c>world.Lighting</c>, <c>world.Navigation</c>), so this floor names none of them.
/// </summary>
public sealed class World3D
{
    static readonly ConditionalWeakTable<EngineHost, World3D> Worlds = new();

    // A handful of parts: a look-up by class over a short array, no dictionary.
    object[] _parts = [];

    World3D(EngineHost host) => Host = host;

    /// <summary>The world of a host, made on first use.</summary>
    public static World3D Of(EngineHost host) => Worlds.GetValue(host, static h => new World3D(h));

    /// <summary>The world of the running host, or null when none runs.</summary>
    public static World3D? Current => EngineHost.Current is { } host ? Of(host) : null;

    public EngineHost Host { get; }

    /// <summary>
    /// The part of class <typeparamref name="T"/>, made by <paramref name="make"/> on first use (pass a static
    /// lambda: the look-up then allocates nothing).
    /// </summary>
    public T Part<T>(Func<World3D, T> make) where T : class
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] is T part) return part;
        return AddPart(make);
    }

    T AddPart<T>(Func<World3D, T> make) where T : class
    {
        var part = make(this);
        Array.Resize(ref _parts, _parts.Length + 1);
        _parts[^1] = part;
        return part;
    }
}
