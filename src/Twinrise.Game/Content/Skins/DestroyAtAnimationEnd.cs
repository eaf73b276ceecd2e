using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Skins;

/// <summary>A one-shot effect: optionally turned at random when it starts, destroyed once its animation has played through.</summary>
public sealed class DestroyAtAnimationEnd : Component
{
    [Authored] public Animator? animator;
    [Authored] public bool rotateAtStart = true;

    protected override void Awake() =>
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);

    protected override void Start()
    {
        if (rotateAtStart) Transform.Rotation = World.EffectsRandom.Range(0, 360);
    }

    protected override void Update()
    {
        if (animator.IsAlive() && animator.LayerCount > 0 && animator.GetCurrentStateInfo(0).NormalizedTime > 1f) World.Destroy(GameObject);
    }
}
