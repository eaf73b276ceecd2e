namespace Twinrise.Engine.Animation;

public sealed partial class Animator
{
    private bool TryTransition(LayerRuntime runtime, out AnimatorState next)
    {
        foreach (var transition in runtime.Layer.AnyStateTransitions)
        {
            if (transition.To == runtime.State.Name && !transition.CanTransitionToSelf) continue;
            if (Take(runtime, transition, out next)) return true;
        }
        foreach (var transition in runtime.State.Transitions)
            if (Take(runtime, transition, out next)) return true;
        next = null!;
        return false;
    }

    private bool Take(LayerRuntime runtime, AnimatorTransition transition, out AnimatorState next)
    {
        next = null!;
        if (transition.ExitTime is { } exit && runtime.NormalizedTime < exit) return false;
        foreach (var condition in transition.Conditions)
            if (!Holds(condition)) return false;
        // Taken: the triggers it tested are used up.
        foreach (var condition in transition.Conditions)
        {
            var index = _parameterIndex[AnimatorHash.Of(condition.Parameter)];
            if (_controller!.Definition.Parameters[index].Type == AnimatorParameterType.Trigger) _values[index] = 0f;
        }
        next = runtime.States[transition.To];
        return true;
    }

    private bool Holds(AnimatorCondition condition)
    {
        var value = ValueOf(condition.Parameter);
        return condition.Mode switch
        {
            ConditionMode.If => value != 0f,
            ConditionMode.IfNot => value == 0f,
            ConditionMode.Greater => value > condition.Threshold,
            ConditionMode.Less => value < condition.Threshold,
            ConditionMode.Equals => value == condition.Threshold,
            ConditionMode.NotEqual => value != condition.Threshold,
            _ => false,
        };
    }

    /// <summary>Events whose time the clip passed this frame, once per loop; sent to the object's receivers, then to <see cref="EventRaised"/>.</summary>
    private void FireEvents(LayerRuntime runtime)
    {
        var clip = runtime.Clip;
        if (clip is null || clip.Events.Count == 0 || clip.Length <= 0f || runtime.Time <= runtime.PreviousTime) return;
        var length = clip.Length;
        var from = runtime.PreviousTime;
        var to = runtime.Time;
        if (!clip.Loop)
        {
            to = MathF.Min(to, length);
            if (from >= length) return;
        }
        // An event at time t fires when the state's time passes t + k * length for a whole k; the start of the first
        // play-through counts (from 0 inclusive), later ones from just after.
        var firstCycle = (int)MathF.Floor(from / length);
        var lastCycle = (int)MathF.Floor(to / length);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in clip.Events)
            {
                var at = cycle * length + e.Time;
                var after = from == 0f ? at >= from : at > from;
                if (after && at <= to) Raise(e);
            }
        }
    }

    private void Raise(AnimationEvent animationEvent)
    {
        _receivers.Clear();
        GameObject.GetComponents(_receivers);
        foreach (var receiver in _receivers) receiver.OnAnimationEvent(animationEvent);
        _receivers.Clear();
        EventRaised?.Invoke(this, animationEvent);
    }
}
