/*
 * Holds an animation state graph as plain data: parameters, states with their motions, and
 * transitions guarded by conditions. A graph is built by adding parameters and states to a
 * controller, then linking the states with transitions whose chained calls add conditions and
 * timing. Transitions point at state objects directly, so the destination has to exist before the
 * link is made. The graph stays mutable after building, while AnimatorStateInfo is a read-only
 * view of one state with its time and length.
 */
namespace CityRoam.Platform.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    /// <summary>
    /// AddParameter fills these three defaults from a single float, whatever the type: 2.7 gives
    /// 2.7, 2 and true.
    /// </summary>
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>When set, the transition waits until the state has played this far (normalized, 1 = one cycle).</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Setting this alone leaves HasExitTime false; AfterExitTime sets both together.
    /// </summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>
    /// Each call appends, so conditions accumulate and duplicates are kept. Returning the same
    /// transition lets calls be chained.
    /// </summary>
    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition If(string parameter) => When(AnimatorConditionMode.If, parameter);

    public AnimatorStateTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);

    public AnimatorStateTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    /// <summary>
    /// Negative durations become 0 here, whereas the Duration setter stores what it is given.
    /// </summary>
    public AnimatorStateTransition Over(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public string Name { get; }

    public Motion? Motion { get; set; }

    /// <summary>Free label a game can test with <see cref="AnimatorStateInfo.IsTag"/> ("Action" marks action animations).</summary>
    public string Tag { get; set; } = "";

    public float Speed { get; set; } = 1f;

    public List<AnimatorStateTransition> Transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// Parameters, states and transitions shared by every animator that plays it. The first state added is the
/// default unless another is named.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Index over States by exact, case-sensitive name. Only AddState writes to it, so add states
    /// there: one put straight into States is not found by FindState, nor caught by the duplicate
    /// check.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public List<AnimatorState> States { get; } = new();

    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    public AnimatorState? DefaultState { get; set; }

    /// <summary>
    /// The first declaration of a name wins: a repeat returns without changing anything, even if
    /// its type or default differs. The int default is cut toward zero, so -1.9 becomes -1.
    /// </summary>
    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        foreach (var p in Parameters)
            if (p.name == name)
                return this;
        Parameters.Add(new AnimatorControllerParameter
        {
            name = name,
            type = type,
            defaultFloat = defaultValue,
            defaultInt = (int)defaultValue,
            defaultBool = defaultValue != 0f,
        });
        return this;
    }

    public AnimatorState AddState(string name, Motion? motion, string tag = "")
    {
        // Checked before anything is stored, so a rejected name leaves the controller unchanged.
        if (_byName.ContainsKey(name))
            throw new InvalidOperationException($"Animator controller {Name} already has a state named {name}.");
        var s = new AnimatorState(name, motion) { Tag = tag };
        States.Add(s);
        _byName[name] = s;
        // Fills only a null, so a default chosen earlier by the caller survives later additions.
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>What a layer is playing right now.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null when no state was given, as in a default struct. Name is then empty, loop is false, and
    /// IsName and IsTag return false even for an empty string.
    /// </summary>
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length)
    {
        _state = state;
        this.normalizedTime = normalizedTime;
        this.length = length;
    }

    public readonly float normalizedTime;

    public readonly float length;

    public string Name => _state?.Name ?? "";

    public bool loop => _state?.Motion?.Loop ?? false;

    public bool IsName(string name) => _state is not null && _state.Name == name;

    public bool IsTag(string tag) => _state is not null && _state.Tag == tag;
}
