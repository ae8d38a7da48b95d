namespace Engine;

public enum AnimatorParameterType { Int, Float, Bool, Trigger }

/// <summary>How a condition tests its parameter: ints compare (equals, notEquals, greater, less), floats compare (greater, less), bools are true or false, triggers are set.</summary>
public enum ConditionMode { Equals, NotEquals, Greater, Less, True, False, Set }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default, int Index);

/// <summary>One test of a transition. Values of every type are held as floats (ints exactly).</summary>
public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold = 0)
{
    public static bool Fits(ConditionMode mode, AnimatorParameterType type) => mode switch
    {
        ConditionMode.Equals or ConditionMode.NotEquals => type == AnimatorParameterType.Int,
        ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Int or AnimatorParameterType.Float,
        ConditionMode.True or ConditionMode.False => type == AnimatorParameterType.Bool,
        _ => type == AnimatorParameterType.Trigger,
    };

    internal bool Holds(float[] values)
    {
        float v = values[Parameter];
        return Mode switch
        {
            ConditionMode.Equals => v == Threshold,
            ConditionMode.NotEquals => v != Threshold,
            ConditionMode.Greater => v > Threshold,
            ConditionMode.Less => v < Threshold,
            ConditionMode.False => v == 0,
            _ => v != 0,
        };
    }
}

/// <summary>A state of a controller: a clip played at a speed, looping as the clip says unless overridden.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, bool? loop, int index)
    {
        Name = name; Clip = clip; Speed = speed; LoopOverride = loop; Index = index;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public bool? LoopOverride { get; }
    public int Index { get; }
    public bool Loops => LoopOverride ?? Clip?.Loop ?? false;

    /// <summary>Seconds of one pass. A state without a clip (or with an empty one) counts one second, so exit times still mean something.</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;

    internal AnimatorTransition[] Outgoing = System.Array.Empty<AnimatorTransition>();
}

/// <summary>
/// A move from one state (or any state) to another, when all its conditions hold and, with an
/// exit time, once the state's normalized time has reached it. Triggers among its conditions
/// are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    public string From = "";
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    /// <summary>Normalized time of the source state before which the transition waits; null for none.</summary>
    public float? ExitTime;
    /// <summary>Authored blend time in seconds. The switch itself is a cut: the new state takes over at once.</summary>
    public float Duration;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;
    internal int ToIndex;
}

/// <summary>
/// Parameters, states and transitions shared by every animator that uses it. Content files are
/// "Name.controller.json"; controllers can also be built in code. Each animator keeps its own
/// parameter values and current state.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>The "from" of a transition that may leave any state.</summary>
    public const string AnyState = "any";

    readonly List<AnimatorParameter> parameters = new();
    readonly Dictionary<string, AnimatorParameter> parameterByName = new(StringComparer.Ordinal);
    readonly List<AnimatorState> states = new();
    readonly Dictionary<string, AnimatorState> stateByName = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> transitions = new();
    string? defaultState;
    bool compiled;
    internal AnimatorTransition[] FromAnyState = System.Array.Empty<AnimatorTransition>();

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator starts in (the first state unless set).</summary>
    public string DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : "");
        set
        {
            if (!stateByName.ContainsKey(value)) throw new ArgumentException($"there is no state '{value}'");
            defaultState = value;
        }
    }

    internal int Version { get; private set; }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (parameterByName.ContainsKey(name)) throw new ArgumentException($"the parameter '{name}' exists already");
        if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) defaultValue = defaultValue != 0 ? 1 : 0;
        if (type == AnimatorParameterType.Int) defaultValue = MathF.Round(defaultValue);
        var p = new AnimatorParameter(name, type, defaultValue, parameters.Count);
        parameters.Add(p);
        parameterByName[name] = p;
        Changed();
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, bool? loop = null)
    {
        if (name == AnyState) throw new ArgumentException($"'{AnyState}' is reserved for transitions from any state");
        if (stateByName.ContainsKey(name)) throw new ArgumentException($"the state '{name}' exists already");
        var s = new AnimatorState(name, clip, speed, loop, states.Count);
        states.Add(s);
        stateByName[name] = s;
        Changed();
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorTransition t)
    {
        if (t.From != AnyState && !stateByName.ContainsKey(t.From)) throw new ArgumentException($"there is no state '{t.From}'");
        if (!stateByName.ContainsKey(t.To)) throw new ArgumentException($"there is no state '{t.To}'");
        foreach (var c in t.Conditions)
        {
            if (c.Parameter < 0 || c.Parameter >= parameters.Count) throw new ArgumentException("a condition refers to no parameter");
            if (!AnimatorCondition.Fits(c.Mode, parameters[c.Parameter].Type))
                throw new ArgumentException($"{c.Mode} does not apply to the {parameters[c.Parameter].Type} parameter '{parameters[c.Parameter].Name}'");
        }
        transitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>A condition on a parameter by name, for building controllers in code.</summary>
    public AnimatorCondition Condition(string parameter, ConditionMode mode, float threshold = 0) =>
        TryGetParameter(parameter, out var p) ? new AnimatorCondition(p.Index, mode, threshold) : throw new ArgumentException($"there is no parameter '{parameter}'");

    public bool HasParameter(string name) => parameterByName.ContainsKey(name);
    public bool TryGetParameter(string name, out AnimatorParameter parameter) => parameterByName.TryGetValue(name, out parameter!);
    public bool HasState(string name) => stateByName.ContainsKey(name);
    public AnimatorState? FindState(string name) => stateByName.GetValueOrDefault(name);

    void Changed() { compiled = false; Version++; }

    /// <summary>Sorts the transitions by source once, so animators walk short arrays each frame.</summary>
    internal void Compile()
    {
        if (compiled) return;
        foreach (var t in transitions) t.ToIndex = stateByName[t.To].Index;
        FromAnyState = transitions.Where(t => t.From == AnyState).ToArray();
        foreach (var s in states) s.Outgoing = transitions.Where(t => t.From == s.Name).ToArray();
        compiled = true;
    }
}
