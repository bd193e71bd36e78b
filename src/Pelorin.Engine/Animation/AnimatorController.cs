namespace Pelorin.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A state of the graph: a clip played at a speed.</summary>
public sealed record AnimatorState(string Name, ProceduralClip Clip, float Speed = 1f);

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another when every condition
/// holds, cross-fading over <see cref="Duration"/> seconds. A transition never leads into the state already playing.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, float Duration, params AnimatorCondition[] Conditions);

/// <summary>
/// The data of an animator: parameters, states, transitions and the bone names the clips move. Shared by every
/// animator that plays it; per-object values live in the <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string defaultState, IReadOnlyList<string> bones, IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions)
    {
        DefaultState = defaultState;
        Bones = bones;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        if (IndexOfState(defaultState) < 0) throw new ArgumentException($"default state {defaultState} is not among the states");
        foreach (var t in transitions)
            if (IndexOfState(t.To) < 0 || (t.From != null && IndexOfState(t.From) < 0))
                throw new ArgumentException($"transition {t.From ?? "any"} -> {t.To} names an unknown state");
    }

    public string DefaultState { get; }
    public IReadOnlyList<string> Bones { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    public int IndexOfBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i] == name) return i;
        return -1;
    }
}
