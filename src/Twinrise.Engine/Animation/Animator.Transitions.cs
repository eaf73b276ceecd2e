/*
 * Chooses when a layer leaves its state and delivers the clip events it passes. AdvanceLayer moves
 * the time, calls FireEvents and then TryTransition, so a parameter set by an event handler can
 * already cause a transition in the same frame. TryTransition only picks the next state and uses
 * up triggers; the caller enters it.
 */
namespace Twinrise.Engine.Animation;

public sealed partial class Animator
{
    // Indexed loops: the transition lists are read-only list interfaces, whose foreach would box an enumerator
    // for every animator in every frame.
    private bool TryTransition(LayerRuntime runtime, out AnimatorState next)
    {
        var anyState = runtime.Layer.AnyStateTransitions;
        for (var i = 0; i < anyState.Count; i++)
        {
            var transition = anyState[i];
            // Without this skip, a condition that stays true would re-enter the current state
            // every frame and hold its time at 0.
            if (transition.To == runtime.State.Name && !transition.CanTransitionToSelf) continue;
            if (Take(runtime, transition, out next)) return true;
        }
        var own = runtime.State.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Take(runtime, own[i], out next)) return true;
        }
        next = null!;
        return false;
    }

    private bool Take(LayerRuntime runtime, AnimatorTransition transition, out AnimatorState next)
    {
        next = null!;
        // NormalizedTime keeps counting across loops: with an exit time of 0.75, a 2-second clip
        // qualifies from 1.5 seconds on, later loops included.
        if (transition.ExitTime is { } exit && runtime.NormalizedTime < exit) return false;
        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i])) return false;
        }
        // Taken: the triggers it tested are used up.
        for (var i = 0; i < conditions.Count; i++)
        {
            // Cleared only once all conditions hold, so a refused transition leaves its triggers
            // set. Layers share _values, so a later layer no longer sees a used trigger.
            var index = _parameterIndex[AnimatorHash.Of(conditions[i].Parameter)];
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
        // Both times are unwrapped, so a looping 1-second clip may pass 0.9 to 1.1 here.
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
