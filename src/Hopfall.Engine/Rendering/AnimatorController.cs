/*
 * Builds the data for an animation state machine: typed parameters with defaults, states that play
 * clips, and transitions with conditions. AnimatorController owns the parameters, the states and
 * the Any State transitions, while a transition that leaves a given state is stored on that state.
 * Setup code adds states before linking them by name, then chains calls such as When, ExitTime and
 * Duration on the returned transition. Conditions hold parameter names until Resolve turns them
 * into indices. Current state, elapsed time and live parameter values are not kept here, which is
 * what lets several animators share one controller.
 */
namespace Hopfall.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public string name { get; }
    public AnimatorControllerParameterType type { get; }
    public float defaultFloat { get; }
    public int defaultInt { get; }
    public bool defaultBool { get; }
    /// <summary>
    /// Position in the controller's Parameters list, set by AddParameter. Resolve copies it into
    /// conditionParams, so reordering or removing parameters would leave resolved transitions
    /// pointing at the wrong entry.
    /// </summary>
    internal int index;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float f, int i, bool b)
    {
        this.name = name; this.type = type; defaultFloat = f; defaultInt = i; defaultBool = b;
    }
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    /// <summary>
    /// Has no shorthand among the When helpers, so it is requested through When directly.
    /// </summary>
    NotEqual,
}

public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>A named state playing one clip (or none) at a speed.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; } = 1f;
    public bool loop { get; set; }
    internal readonly List<AnimatorTransition> transitions = new();
    /// <summary>
    /// Position in the controller's States list, assigned by AddState before the state is appended.
    /// </summary>
    internal int index;

    internal AnimatorState(string name, AnimationClip? clip, float speed, bool loop)
    {
        this.name = name; this.clip = clip; this.speed = speed; this.loop = loop;
    }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Seconds of one pass; a state without clip lasts one second.</summary>
    public float length => clip?.length ?? 1f;

    public override string ToString() => name;
}

/// <summary>
/// A move to <see cref="destination"/> when every condition holds (and, with exit time, when the
/// state's normalised time passes <see cref="exitTime"/>). Triggers used by the conditions are
/// consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();
    /// <summary>
    /// Parameter indices parallel to conditions: entry i belongs to condition i, and -1 marks an
    /// unknown name. Stays empty until Resolve fills it.
    /// </summary>
    internal int[] conditionParams = Array.Empty<int>();

    /// <summary>Null for a transition from Any State.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1f;
    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float duration { get; set; }
    /// <summary>Any State only: may restart the state already playing.</summary>
    public bool canTransitionToSelf { get; set; }

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        this.source = source; this.destination = destination;
    }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>
    /// Appends to the conditions already there, so chained calls combine as "and". The parameter
    /// name is not checked here but in Resolve, which allows a transition to be described before
    /// its parameters are added.
    /// </summary>
    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(AnimatorConditionMode.If, trigger);
    /// <summary>
    /// The wanted value is encoded in the mode, not in the threshold, which stays 0: true gives If,
    /// false gives IfNot.
    /// </summary>
    public AnimatorTransition WhenBool(string parameter, bool value) => When(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(AnimatorConditionMode.Greater, parameter, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(AnimatorConditionMode.Less, parameter, value);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);

    /// <summary>Takes the transition once normalised time reaches <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition ExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Duration(float seconds)
    {
        // A negative time becomes 0, an immediate switch: Duration(-0.5f) stores 0. Assigning the
        // duration property directly bypasses this clamp.
        duration = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>
    /// A null source prints as "Any State", for example "Any State -&gt; Jump". Resolve puts this
    /// text in its warning.
    /// </summary>
    public override string ToString() => $"{source?.name ?? "Any State"} -> {destination.name}";
}

/// <summary>
/// A state machine built in code: parameters, states, transitions (from a state or from Any
/// State) and the default state. One controller is shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorControllerParameter> parameters = new();
    readonly Dictionary<string, AnimatorControllerParameter> parameterByName = new();
    readonly List<AnimatorState> states = new();
    readonly Dictionary<string, AnimatorState> stateByName = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();
    AnimatorState? defaultState;

    public string name { get; set; }

    public AnimatorController(string name = "") { this.name = name; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        // Without an explicit choice this is evaluated on each read, so it follows the first state
        // added and is null while there are none. Setting null restores that fallback.
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        // The first definition wins: a repeated name keeps the earlier type and default, and only
        // logs a warning.
        if (parameterByName.ContainsKey(name))
        {
            EngineLog.Warning($"Animator controller '{this.name}': parameter '{name}' added twice");
            return this;
        }
        // One float fills all three defaults, whatever the type. A value of 2.7 gives defaultFloat
        // 2.7, defaultInt 2 (truncated toward zero) and defaultBool true; AddBool relies on this
        // by passing 1 or 0.
        var p = new AnimatorControllerParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0)
        {
            index = parameters.Count,
        };
        parameters.Add(p);
        parameterByName[name] = p;
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorControllerParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorControllerParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorControllerParameterType.Int, defaultValue);

    /// <summary>Adds a state; <paramref name="loop"/> defaults to the clip's own loop flag.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool? loop = null, bool isDefault = false)
    {
        // A repeated name returns the existing state and ignores the other arguments, including
        // clip and isDefault.
        if (stateByName.TryGetValue(name, out var existing))
        {
            EngineLog.Warning($"Animator controller '{this.name}': state '{name}' added twice");
            return existing;
        }
        // An explicit loop argument wins, even false over a looping clip; otherwise the clip's
        // flag is copied once, so assigning another clip later does not update it. With neither,
        // the state does not loop.
        var s = new AnimatorState(name, clip, speed, loop ?? clip?.loop ?? false) { index = states.Count };
        states.Add(s);
        stateByName[name] = s;
        if (isDefault) defaultState = s;
        return s;
    }

    /// <summary>
    /// The null test is needed because a dictionary lookup throws on a null key; here a null name
    /// simply finds nothing.
    /// </summary>
    public AnimatorState? FindState(string name) => name != null && stateByName.TryGetValue(name, out var s) ? s : null;

    public AnimatorControllerParameter? FindParameter(string name) =>
        name != null && parameterByName.TryGetValue(name, out var p) ? p : null;

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Both names are looked up before anything is created, so an unknown state throws and leaves
    /// the controller unchanged.
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to) =>
        AddTransition(FindState(from) ?? throw new ArgumentException($"no state '{from}'"), FindState(to) ?? throw new ArgumentException($"no state '{to}'"));

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        // The null source is what marks the transition as coming from Any State.
        var t = new AnimatorTransition(null, to);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) =>
        AddAnyStateTransition(FindState(to) ?? throw new ArgumentException($"no state '{to}'"));

    /// <summary>Resolves condition parameter names to indices; unknown names make the condition never hold.</summary>
    internal void Resolve(AnimatorTransition t)
    {
        // Equal lengths mean the work is already done, or that there are no conditions. Adding a
        // condition with When makes the lengths differ, and the next call rebuilds the whole
        // array. A stored -1 is not retried while the count stays the same, so parameters must
        // exist before the first call.
        if (t.conditionParams.Length == t.conditions.Count) return;
        var idx = new int[t.conditions.Count];
        for (var i = 0; i < idx.Length; i++)
        {
            var p = FindParameter(t.conditions[i].parameter);
            if (p == null) EngineLog.Warning($"Animator controller '{name}': transition {t} uses unknown parameter '{t.conditions[i].parameter}'");
            idx[i] = p?.index ?? -1;
        }
        t.conditionParams = idx;
    }
}
