/*
 * Runs a small state machine over procedural clips and turns the sampled offsets into local
 * transforms. Each Update passes the frame's time to Advance, which lets TakeTransition change the
 * state, samples that state's clip into _to, blends it over the _from snapshot into _scratch while
 * fading, and has Apply write the result. Parameter setters just store a number, which has no
 * effect until the next Advance tests the conditions. The arrays are sized from the controller's
 * lists, so assigning a controller resets values and state and then rebinds.
 */
using System.Numerics;

namespace Pelorin.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the transforms under its object that carry the controller's bone
/// names: keeps the parameter values, follows transitions, cross-fades between states and writes each bone's
/// local pose as its bind pose moved by the clip. Bones are found once (at start, or on <see cref="Rebind"/>).
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? _controller;
    /// <summary>
    /// Parallel to the controller's Parameters; bools, ints and triggers are stored as floats too.
    /// </summary>
    float[] _values = [];
    Transform?[] _bones = [];
    (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _bind = [];
    /// <summary>
    /// By state, then by channel: the index of the bone that channel moves, or -1 when the
    /// controller doesn't list its name.
    /// </summary>
    int[][] _channelBones = [];
    /// <summary>
    /// Offsets from the bind pose, one per bone: the frozen start of a fade, the current clip's
    /// sample, and the blend of both.
    /// </summary>
    BonePose[] _from = [], _to = [], _scratch = [];
    int _state = -1;
    float _stateTime;
    float _fadeTime, _fadeDuration;
    bool _fading;

    /// <summary>
    /// Assigning puts every parameter back to its default and restarts in the default state, so
    /// values set earlier are lost.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = new float[value?.Parameters.Count ?? 0];
            if (value != null)
                for (int i = 0; i < _values.Length; i++) _values[i] = value.Parameters[i].Default;
            _state = value?.IndexOfState(value.DefaultState) ?? -1;
            _stateTime = 0;
            _fading = false;
            // Without an object there is nothing to search yet; Awake binds later.
            if (GameObject != null) Rebind();
        }
    }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    public string CurrentStateName => _controller != null && _state >= 0 ? _controller.States[_state].Name : "";

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _stateTime;

    public bool IsInTransition => _fading;

    /// <summary>Weight of the current state while cross-fading, 0 to 1 (1 when not fading).</summary>
    public float TransitionWeight => _fading ? Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) : 1f;

    /// <summary>The transform bound to a bone name, or null when the model has none.</summary>
    public Transform? GetBoneTransform(string bone)
    {
        int i = _controller?.IndexOfBone(bone) ?? -1;
        return i >= 0 && i < _bones.Length ? _bones[i] : null;
    }

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetInteger(string name, int value) => Set(name, value);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);
    /// <summary>
    /// Stays set until a transition that tests it is taken, or until ResetTrigger.
    /// </summary>
    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);

    /// <summary>Finds the bones again (after the model's parts changed) and records their bind poses.</summary>
    public void Rebind()
    {
        var c = _controller;
        if (c == null || GameObject == null) return;
        int n = c.Bones.Count;
        _bones = new Transform?[n];
        _bind = new (Vector3, Quaternion, Vector3)[n];
        for (int i = 0; i < n; i++)
        {
            var found = FindDescendant(GameObject, c.Bones[i]);
            _bones[i] = found?.Transform;
            // Whatever local pose the part has at this moment becomes the rest pose that clips are
            // added to.
            if (found != null) _bind[i] = (found.Transform.LocalPosition, found.Transform.LocalRotation, found.Transform.LocalScale);
        }
        _channelBones = new int[c.States.Count][];
        for (int s = 0; s < c.States.Count; s++)
        {
            var channels = c.States[s].Clip.Channels;
            var map = new int[channels.Count];
            for (int k = 0; k < map.Length; k++) map[k] = c.IndexOfBone(channels[k].Bone);
            _channelBones[s] = map;
        }
        _from = new BonePose[n];
        _to = new BonePose[n];
        _scratch = new BonePose[n];
        // Advance looks for a transition before its first sample, so a fade starting then copies
        // _to unsampled; identity makes it start from the bind pose.
        for (int i = 0; i < n; i++) _from[i] = _to[i] = BonePose.Identity;
    }

    /// <summary>
    /// Direct children win over deeper matches, then each child's subtree is searched in order; the
    /// node itself is not tested.
    /// </summary>
    static GameObject? FindDescendant(GameObject node, string name)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindDescendant(children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    protected internal override void Awake() => Rebind();

    protected internal override void Update() => Advance(Host.Clock.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        var c = _controller;
        if (c == null || _state < 0) return;
        if (_bones.Length != c.Bones.Count) Rebind();
        float dt = deltaTime * Speed;
        TakeTransition(c);
        // State time is scaled by both speeds, fade time by the animator's alone: with Speed 2, a
        // state speed of 0.5 and a 0.1 s frame, the state moves 0.1 s and the fade 0.2 s.
        _stateTime += dt * c.States[_state].Speed;
        var state = c.States[_state];
        state.Clip.Sample(_stateTime, _channelBones[_state], _to);
        if (_fading)
        {
            _fadeTime += dt;
            // For a 0.25 s fade in 0.1 s steps the weights are 0.4, 0.8 and, clamped, 1, after
            // which the fade ends.
            float w = TransitionWeight;
            for (int i = 0; i < _to.Length; i++) _scratch[i] = BonePose.Blend(_from[i], _to[i], w);
            if (_fadeTime >= _fadeDuration) _fading = false;
            Apply(_scratch);
        }
        else Apply(_to);
    }

    void TakeTransition(AnimatorController c)
    {
        var transitions = c.Transitions;
        // List order is priority: the first transition that fits is taken, at most one per
        // Advance.
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null && t.From != c.States[_state].Name) continue;
            int to = c.IndexOfState(t.To);
            // Skipping the current state keeps an any-state transition whose condition stays true
            // from restarting its clip every frame.
            if (to == _state || !Holds(c, t)) continue;
            // Fade from the pose shown now (which may itself be mid-fade).
            var shown = _fading ? _scratch : _to;
            // Copied because the next sample and blend overwrite both source buffers.
            Array.Copy(shown, _from, _from.Length);
            _state = to;
            _stateTime = 0;
            _fadeTime = 0;
            // The floor keeps the weight's division away from zero; a zero duration never fades
            // and cuts straight to the new state.
            _fadeDuration = MathF.Max(1e-4f, t.Duration);
            _fading = t.Duration > 0;
            ConsumeTriggers(c, t);
            return;
        }
    }

    /// <summary>
    /// All conditions must hold, so an empty list always passes. An unknown parameter reads as 0,
    /// which satisfies IfNot.
    /// </summary>
    bool Holds(AnimatorController c, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            int p = IndexOf(c, cond.Parameter);
            float v = p >= 0 ? _values[p] : 0f;
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Equals => MathF.Abs(v - cond.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - cond.Threshold) >= 1e-4f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Runs just for the transition taken, so a trigger tested by a rejected one stays set.
    /// </summary>
    void ConsumeTriggers(AnimatorController c, AnimatorTransition t)
    {
        for (int i = 0; i < t.Conditions.Length; i++)
        {
            int p = IndexOf(c, t.Conditions[i].Parameter);
            if (p >= 0 && c.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
    }

    void Apply(BonePose[] pose)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null) continue;
            var bind = _bind[i];
            // Computed from the bind pose each time, so offsets don't pile up over frames. The
            // clip's rotation is applied before the bind rotation, turning the bone about its own
            // rest axes.
            bone.LocalPosition = bind.Position + pose[i].Position;
            bone.LocalRotation = bind.Rotation * pose[i].Rotation;
            bone.LocalScale = bind.Scale * pose[i].Scale;
        }
    }

    static int IndexOf(AnimatorController c, string name)
    {
        var ps = c.Parameters;
        for (int i = 0; i < ps.Count; i++) if (ps[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// An unknown name, or having no controller, is silently ignored.
    /// </summary>
    void Set(string name, float value)
    {
        var c = _controller;
        if (c == null) return;
        int i = IndexOf(c, name);
        if (i >= 0) _values[i] = value;
    }

    float Get(string name)
    {
        var c = _controller;
        if (c == null) return 0f;
        int i = IndexOf(c, name);
        return i >= 0 ? _values[i] : 0f;
    }
}
