using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;
using Twinrise.Game.UI.Animation;

namespace Twinrise.Game.UI.Hud;

/// <summary>One heart of the life row: it fills with a skeletal animation and breaks with an animator.</summary>
public sealed class UILifeHeart : Component
{
    [Authored] public UISkeletonGraphic? lifeGained;
    [Authored] public Animator? lifeLoss;
    [Authored] public bool active = true;

    private Routine? _hideBreak;

    public bool Active => active;

    /// <summary>The heart fills again.</summary>
    public void Gain()
    {
        if (_hideBreak is not null) StopRoutine(_hideBreak);
        _hideBreak = null;
        if (lifeLoss is not null && lifeLoss.GameObject.ActiveSelf) lifeLoss.GameObject.SetActive(false);
        if (lifeGained is not null)
        {
            lifeGained.GameObject.SetActive(true);
            lifeGained.Restart();
        }
        active = true;
    }

    /// <summary>The heart breaks; the broken pieces hide once the animator is back at rest.</summary>
    public void Loss()
    {
        lifeGained?.GameObject.SetActive(false);
        active = false;
        if (lifeLoss is null) return;
        lifeLoss.GameObject.SetActive(true);
        lifeLoss.SetTrigger("play");
        if (_hideBreak is not null) StopRoutine(_hideBreak);
        _hideBreak = StartRoutine(CoHideWhenIdle(lifeLoss));
    }

    private IEnumerator CoHideWhenIdle(Animator animator)
    {
        yield return null;
        while (animator.IsAlive() && !animator.GetCurrentStateInfo(0).IsName("Idle")) yield return null;
        if (animator.IsAlive()) animator.GameObject.SetActive(false);
        _hideBreak = null;
    }
}
