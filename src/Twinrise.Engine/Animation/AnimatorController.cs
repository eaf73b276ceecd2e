namespace Twinrise.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>A parameter with its starting value (floats and ints in <see cref="Default"/>, bools as 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f)
{
    public int Hash { get; } = AnimatorHash.Of(Name);
}

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move to state <see cref="To"/> when every condition holds and, with <see cref="ExitTime"/>, once the state has
/// played that share of its clip (1 = once through). Triggers that a transition tests are used up when it is taken.
/// Transitions are instant.
/// </summary>
public sealed record AnimatorTransition
{
    public required string To { get; init; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = [];
    public float? ExitTime { get; init; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>A named state: the clip it plays, its speed (times an optional float parameter) and its transitions.</summary>
public sealed record AnimatorState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }

    /// <summary>The state's length in seconds when it has no clip.</summary>
    public float Length { get; init; }

    public float Speed { get; init; } = 1f;
    public string? SpeedParameter { get; init; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = [];
}

/// <summary>One state machine of a controller. Layers run side by side; a later layer wins where two animate the same thing.</summary>
public sealed record AnimatorLayer
{
    public required string Name { get; init; }
    public required string DefaultState { get; init; }
    public required IReadOnlyList<AnimatorState> States { get; init; }

    /// <summary>Transitions tested before the current state's own, whatever that state is.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; init; } = [];
}

/// <summary>What an animator runs: an authored controller, or an override of one with some clips replaced.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract AnimatorController Definition { get; }

    /// <summary>The clip actually played for a clip of the definition.</summary>
    public abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>The distinct clips of the definition's states, in the order they first appear.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => Definition.Clips;
}

/// <summary>
/// An animation state machine authored as data: parameters, layers of states and transitions. Checked when built:
/// every state name, default state, transition target and condition parameter must exist and suit its type.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Parameters = parameters;
        Layers = layers;
        Validate();
        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
                if (state.Clip is not null && !clips.Contains(state.Clip)) clips.Add(state.Clip);
        }

        Clips = clips;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }
    internal IReadOnlyList<AnimationClip> Clips { get; }

    public override AnimatorController Definition => this;
    public override AnimationClip? Resolve(AnimationClip? clip) => clip;

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var parameter in Parameters)
            if (parameter.Name == name) return parameter;
        return null;
    }

    public override string ToString() => $"AnimatorController({Name})";

    private void Validate()
    {
        if (Layers.Count == 0) throw new AnimationDataException($"controller '{Name}': needs at least one layer.");
        var seen = new HashSet<string>();
        foreach (var parameter in Parameters)
            if (!seen.Add(parameter.Name)) throw new AnimationDataException($"controller '{Name}': parameter '{parameter.Name}' is defined twice.");
        foreach (var layer in Layers)
        {
            var where = $"controller '{Name}', layer '{layer.Name}'";
            var names = new HashSet<string>();
            foreach (var state in layer.States)
                if (!names.Add(state.Name)) throw new AnimationDataException($"{where}: state '{state.Name}' is defined twice.");
            if (!names.Contains(layer.DefaultState)) throw new AnimationDataException($"{where}: default state '{layer.DefaultState}' does not exist.");
            foreach (var transition in layer.AnyStateTransitions) ValidateTransition(transition, names, $"{where}, any-state transition to '{transition.To}'");
            foreach (var state in layer.States)
            {
                if (state.SpeedParameter is { } speed && FindParameter(speed)?.Type != AnimatorParameterType.Float)
                    throw new AnimationDataException($"{where}, state '{state.Name}': speed parameter '{speed}' is not a float parameter.");
                foreach (var transition in state.Transitions) ValidateTransition(transition, names, $"{where}, transition '{state.Name}' -> '{transition.To}'");
            }
        }
    }

    private void ValidateTransition(AnimatorTransition transition, HashSet<string> states, string where)
    {
        if (!states.Contains(transition.To)) throw new AnimationDataException($"{where}: target state does not exist.");
        foreach (var condition in transition.Conditions)
        {
            var parameter = FindParameter(condition.Parameter)
                            ?? throw new AnimationDataException($"{where}: parameter '{condition.Parameter}' does not exist.");
            var fits = condition.Mode switch
            {
                ConditionMode.If => parameter.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.IfNot => parameter.Type == AnimatorParameterType.Bool,
                ConditionMode.Greater or ConditionMode.Less => parameter.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                _ => parameter.Type == AnimatorParameterType.Int,
            };
            if (!fits) throw new AnimationDataException($"{where}: condition {condition.Mode} does not suit the {parameter.Type} parameter '{parameter.Name}'.");
        }
        if (transition.Conditions.Count == 0 && transition.ExitTime is null)
            throw new AnimationDataException($"{where}: needs a condition or an exit time, or it would be taken at once every frame.");
    }
}

/// <summary>
/// A controller whose clips are replaced one by one, for objects that share a state machine but look different.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = [];

    public AnimatorOverrideController(AnimatorController controller) => Definition = controller;

    public override AnimatorController Definition { get; }

    public override AnimationClip? Resolve(AnimationClip? clip) =>
        clip is not null && _overrides.TryGetValue(clip, out var replacement) ? replacement : clip;

    /// <summary>The replacement of a clip of the controller (by clip or clip name); null restores the original.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.GetValueOrDefault(original);
        set
        {
            if (!AnimationClips.Contains(original)) throw new ArgumentException($"Clip '{original.Name}' is not used by controller '{Definition.Name}'.", nameof(original));
            if (value is null) _overrides.Remove(original);
            else _overrides[original] = value;
        }
    }

    public AnimationClip? this[string originalName]
    {
        get => this[FindClip(originalName)];
        set => this[FindClip(originalName)] = value;
    }

    /// <summary>Replaces clip i of <see cref="RuntimeAnimatorController.AnimationClips"/> by entry i; a null entry keeps the original.</summary>
    public void ApplyOverridesByPosition(IReadOnlyList<AnimationClip?> replacements)
    {
        var clips = AnimationClips;
        if (replacements.Count < clips.Count)
            throw new ArgumentException($"Controller '{Definition.Name}' has {clips.Count} clips but only {replacements.Count} replacements were given.", nameof(replacements));
        for (var i = 0; i < clips.Count; i++) this[clips[i]] = replacements[i];
    }

    private AnimationClip FindClip(string name)
    {
        foreach (var clip in AnimationClips)
            if (clip.Name == name) return clip;
        throw new ArgumentException($"Clip '{name}' is not used by controller '{Definition.Name}'.", nameof(name));
    }
}

/// <summary>Animation data is inconsistent; the message names the file, the controller, clip or skeleton, and the problem.</summary>
public sealed class AnimationDataException(string message, Exception? inner = null) : Exception(message, inner);
