/*
 * Links objects into a tree whose top nodes are held by the host's SceneManager, and passes
 * lifecycle calls down that tree. An object sits either in its parent's child list or in the
 * manager's root list, and SetParent moves it between the two. Each frame the manager calls
 * RunUpdate on the roots, then RunLateUpdate, and both recurse into children after the object's
 * own components. Destroy only queues; the manager later calls DestroyNow, which does the
 * teardown. Component callbacks are wrapped in try/catch, so one that throws is logged and the
 * walk goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pelorin.Engine.Scene;

/// <summary>
/// A named node of the scene: a transform, components, and children found by name.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Reflection results shared by all objects, keyed by runtime type and method name. A null
    /// value records that the type has no such method, so misses are not searched again either.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MessageTargets = new();

    readonly List<Component> _components = new();
    readonly List<GameObject> _children = new();
    bool _active = true;

    public GameObject(EngineHost host, string name, GameObject? parent = null)
    {
        // Host must be set before the object is linked below, because both SetParent and AddRoot
        // are reached through it.
        Host = host;
        Name = name;
        Transform = new Transform(this);
        // Parent is still null here, so SetParent first asks for removal from the roots; the
        // object isn't listed there yet and that removal does nothing.
        if (parent != null) SetParent(parent);
        else host.Scenes.AddRoot(this);
    }

    public EngineHost Host { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool KeepAcrossLoads { get; private set; }

    /// <summary>The scene index this root belongs to (kept objects move to no scene).</summary>
    public int SceneIndex { get; internal set; }

    /// <summary>
    /// Becomes true when DestroyNow begins, not when Destroy queues the object.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>This object's own flag; see <see cref="ActiveInHierarchy"/> for the effective state.</summary>
    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy => _active && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>
    /// Only this flag changes: children keep their own, and no component is called. The update
    /// passes read it on entry, so clearing it from a component's Update first shows in the late
    /// update.
    /// </summary>
    public void SetActive(bool active) => _active = active;

    public void DontDestroyOnLoad()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        // A scene load tests the flag on roots only, so calling this on a child keeps its whole
        // tree, siblings included.
        root.KeepAcrossLoads = true;
    }

    public void SetParent(GameObject? parent)
    {
        // Without this return, setting the same parent again would move the object to the end of
        // the list and so change its update order.
        if (Parent == parent) return;
        if (Parent != null) Parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
        // The local transform is left as it is, so the world position follows the new parent.
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Scenes.AddRoot(this);
    }

    /// <summary>Adds a component; its <see cref="Component.Awake"/> runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Owner and list entry come before Awake so that Awake can already use its object and find
        // its sibling components. A component whose Awake throws stays attached.
        component.GameObject = this;
        _components.Add(component);
        try { component.Awake(); }
        catch (Exception ex) { Log.Exception($"Awake of {component.GetType().Name} on {Name}", ex); }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // First match in the order added; T may be an interface, as the test is on the runtime
        // type.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Destroyed) return match;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth-first: one child's whole subtree is searched before the next child. Inactive
        // objects are searched too.
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct child by name, or a descendant by a "a/b/c" path.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        int start = 0;
        while (node != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            // For "a/b" the first pass takes characters 0 to 1, finds child "a" and sets start to
            // 2; the second finds no slash, takes "b" and returns that child. A missing step makes
            // node null and ends the loop.
            node = node.ChildNamed(path.AsSpan(start, end - start));
            if (slash < 0) return node;
            start = slash + 1;
        }
        return node;
    }

    GameObject? ChildNamed(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (name.SequenceEqual(_children[i].Name)) return _children[i];
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="method"/> on every component that has one, with the argument
    /// when the method takes one. Missing methods are ignored; a throwing receiver is logged.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            var target = MessageTargets.GetOrAdd((component.GetType(), method), static key => FindMessageTarget(key.Item1, key.Item2));
            if (target == null) continue;
            try
            {
                if (target.GetParameters().Length == 0) target.Invoke(component, null);
                else target.Invoke(component, new[] { argument });
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the receiver throws, so the inner exception is the one worth
                // logging.
                Log.Exception($"message {method} on {Name}", ex.InnerException ?? ex);
            }
        }
    }

    static MethodInfo? FindMessageTarget(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
            if (m.Name == method && m.GetParameters().Length <= 1) return m;
        return null;
    }

    /// <summary>Removes the object and its children from the scene at the end of the frame.</summary>
    public void Destroy() => Host.Scenes.QueueDestroy(this);

    internal void DestroyNow()
    {
        // An object may be reached twice, through its own queue entry and through its parent's
        // teardown; the second call stops here.
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Backwards, because each child removes itself from this list as it goes. Children are
        // torn down before this object's components.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.Destroyed = true;
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Exception($"OnDestroy of {c.GetType().Name}", ex); }
        }
        if (Parent != null) Parent._children.Remove(this);
        else Host.Scenes.RemoveRoot(this);
    }

    /// <summary>Runs one frame's updates of this object's components and then its children's.</summary>
    internal void RunUpdate()
    {
        // Testing the own flag is enough, since an inactive parent never reaches its children.
        if (!_active || IsDestroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Enabled || c.Destroyed) continue;
            try
            {
                // Started is set before the call, so a Start that throws isn't retried; that
                // frame's Update is skipped and updates begin next frame.
                if (!c.Started) { c.Started = true; c.Start(); }
                c.Update();
            }
            catch (Exception ex) { Log.Exception($"update of {c.GetType().Name} on {Name}", ex); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RunUpdate();
    }

    internal void RunLateUpdate()
    {
        if (!_active || IsDestroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            // A component added after its object's update pass has not started yet and waits for
            // the next frame.
            if (!c.Enabled || c.Destroyed || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { Log.Exception($"late update of {c.GetType().Name} on {Name}", ex); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].RunLateUpdate();
    }

    internal void Broadcast(Action<Component> call)
    {
        // Unlike the update passes, this checks neither active nor enabled state, so inactive
        // objects are told as well.
        for (int i = 0; i < _components.Count; i++)
        {
            try { call(_components[i]); }
            catch (Exception ex) { Log.Exception($"event on {_components[i].GetType().Name}", ex); }
        }
        for (int i = 0; i < _children.Count; i++) _children[i].Broadcast(call);
    }

    public override string ToString() => Name;
}
