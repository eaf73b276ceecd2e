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
        if (runtime.Clip is not { Events.Count: > 0 }) return;
        _passedEvents.Clear();
        ClipEvents.Collect(runtime.Clip, runtime.Loop, runtime.PreviousTime, runtime.Time, _passedEvents);
        foreach (var e in _passedEvents) Raise(e);
        _passedEvents.Clear();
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
