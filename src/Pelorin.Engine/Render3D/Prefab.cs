namespace Pelorin.Engine.Render3D;

/// <summary>
/// A model built in code that can be instantiated many times: the builder makes a fresh object tree each call
/// (meshes and materials it closes over are shared). Register one under a resource path with
/// <c>host.Resources.Register("PitUI", () => pitPrefab)</c> and instantiate what <c>Load&lt;Prefab&gt;</c> returns.
/// </summary>
public sealed class Prefab
{
    readonly Func<EngineHost, GameObject> _build;

    public Prefab(string name, Func<EngineHost, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new instance, placed under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(EngineHost host, GameObject? parent = null)
    {
        var go = _build(host);
        if (parent != null) go.SetParent(parent);
        return go;
    }
}
