namespace Pelorin.Engine.Scene;

/// <summary>
/// A per-frame behaviour attached to a scene object. <see cref="Awake"/> runs the moment the component is
/// added; <see cref="Start"/> before its first update; <see cref="Update"/> once per frame while the object is
/// active and the component enabled.
/// </summary>
public abstract class Component
{
    internal bool Started;
    internal bool Destroyed;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>The host running the scene this component lives in.</summary>
    public EngineHost Host => GameObject.Host;

    public bool Enabled { get; set; } = true;

    /// <summary>Creation hook, called synchronously from <see cref="GameObject.AddComponent{T}()"/>.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>Runs after every object's update this frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>The application window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application is about to end; last chance to persist state.</summary>
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
