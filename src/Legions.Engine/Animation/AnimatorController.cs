namespace Legions.Engine.Animation;

/// <summary>One state of a controller: a named clip with its length in seconds.</summary>
public sealed class AnimState
{
    internal AnimState(string name, int index, float length, bool loop, float speed)
    {
        Name = name;
        Index = index;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public int Index { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
}

/// <summary>A condition of a transition: a bool flag must have the given value.</summary>
public readonly record struct AnimCondition(int Parameter, bool Value);

/// <summary>A move from one state (or from any state) to another when every condition holds.</summary>
public sealed class AnimTransition
{
    internal AnimTransition(int from, int to, AnimCondition[] conditions, float duration, float exitTime)
    {
        From = from;
        To = to;
        Conditions = conditions;
        Duration = duration;
        ExitTime = exitTime;
    }

    /// <summary>Source state index; -1 for a transition from any state.</summary>
    public int From { get; }
    public int To { get; }
    public AnimCondition[] Conditions { get; }

    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Normalised time the source must have reached; negative = no exit time.</summary>
    public float ExitTime { get; }
}

/// <summary>
/// A state machine definition shared by every animator of a model: bool flags, states with clip
/// lengths, and transitions. Built once, then read by <see cref="Animator"/> components.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimState> states = [];
    private readonly List<string> parameters = [];
    private readonly List<bool> defaults = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly List<AnimTransition> anyTransitions = [];
    private readonly List<List<AnimTransition>> fromTransitions = [];

    public string Name { get; } = name;

    public IReadOnlyList<AnimState> States => states;

    public IReadOnlyList<string> Parameters => parameters;

    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public int DefaultState { get; set; }

    public AnimatorController AddBool(string parameter, bool defaultValue = false)
    {
        if (parameterIndex.ContainsKey(parameter)) throw new ArgumentException($"Flag '{parameter}' already exists in {Name}");
        parameterIndex[parameter] = parameters.Count;
        parameters.Add(parameter);
        defaults.Add(defaultValue);
        return this;
    }

    public AnimState AddState(string state, float length, bool loop = true, float speed = 1f)
    {
        if (stateIndex.ContainsKey(state)) throw new ArgumentException($"State '{state}' already exists in {Name}");
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length");
        var s = new AnimState(state, states.Count, length, loop, speed);
        stateIndex[state] = s.Index;
        states.Add(s);
        fromTransitions.Add([]);
        return s;
    }

    /// <summary>Adds a transition; <paramref name="from"/> none = from any state. Conditions are (flag, value) pairs.</summary>
    public AnimTransition AddTransition(string? from, string to, float duration = 0.1f, float exitTime = -1f, params (string Flag, bool Value)[] conditions)
    {
        var conds = new AnimCondition[conditions.Length];
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!parameterIndex.TryGetValue(conditions[i].Flag, out int p)) throw new ArgumentException($"Unknown flag '{conditions[i].Flag}' in {Name}");
            conds[i] = new AnimCondition(p, conditions[i].Value);
        }
        int f = from is null ? -1 : StateIndex(from);
        var t = new AnimTransition(f, StateIndex(to), conds, duration, exitTime);
        if (f < 0) anyTransitions.Add(t);
        else fromTransitions[f].Add(t);
        return t;
    }

    public int ParameterIndex(string parameter) => parameterIndex.TryGetValue(parameter, out int i) ? i : -1;

    public int StateIndex(string state) =>
        stateIndex.TryGetValue(state, out int i) ? i : throw new ArgumentException($"Unknown state '{state}' in {Name}");

    public bool HasState(string state) => stateIndex.ContainsKey(state);

    internal bool DefaultValue(int parameter) => defaults[parameter];

    internal List<AnimTransition> AnyTransitions => anyTransitions;

    internal List<AnimTransition> TransitionsFrom(int state) => fromTransitions[state];
}
