namespace Pelorin.Engine.Scene;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    public int SceneIndex { get; init; }
    public bool IsDone { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void Finish() { IsDone = true; Completed?.Invoke(this); }
}

/// <summary>
/// The scene graph's roots and the scenes by build index. A scene is built by code registered for its index;
/// loading one replaces every root not marked to survive loads.
/// </summary>
public sealed class SceneManager
{
    readonly List<GameObject> _roots = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly Dictionary<int, Action<EngineHost>> _builders = new();
    readonly EngineHost _host;
    SceneLoadOperation? _pending;

    internal SceneManager(EngineHost host) => _host = host;

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Build index of the scene now shown, or -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public event Action<int>? SceneLoaded;

    public void Register(int buildIndex, Action<EngineHost> builder) => _builders[buildIndex] = builder;

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        _pending = new SceneLoadOperation { SceneIndex = buildIndex };
        return _pending;
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadScene(int buildIndex)
    {
        var op = new SceneLoadOperation { SceneIndex = buildIndex };
        Load(op);
    }

    /// <summary>A root object by name, or a descendant by "root/child/..." path.</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name != rootName || _roots[i].IsDestroyed) continue;
            return slash < 0 ? _roots[i] : _roots[i].Find(path[(slash + 1)..]);
        }
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        go.SceneIndex = ActiveSceneIndex;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void QueueDestroy(GameObject go)
    {
        if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
    }

    internal void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var op = _pending;
        _pending = null;
        Load(op);
    }

    void Load(SceneLoadOperation op)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].KeepAcrossLoads) _roots[i].DestroyNow();
        ActiveSceneIndex = op.SceneIndex;
        if (_builders.TryGetValue(op.SceneIndex, out var build))
        {
            try { build(_host); }
            catch (Exception ex) { Log.Exception($"building scene {op.SceneIndex}", ex); }
        }
        else Log.Error($"no scene registered for build index {op.SceneIndex}");
        op.Finish();
        SceneLoaded?.Invoke(op.SceneIndex);
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }

    internal void UpdateAll()
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].RunUpdate();
        for (int i = 0; i < _roots.Count; i++) _roots[i].RunLateUpdate();
    }

    internal void Broadcast(Action<Component> call)
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].Broadcast(call);
    }
}
