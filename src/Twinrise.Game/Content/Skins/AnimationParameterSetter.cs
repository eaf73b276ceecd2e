using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Skins;

/// <summary>Sets one float of the object's animator from data, so one controller serves models that move differently.</summary>
public sealed class AnimationParameterSetter : Component
{
    [Authored] public string parameterName = "";
    [Authored] public float parameterValue;
    [Authored] public int parameterID;
    [Authored] public Animator? animator;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        parameterID = AnimatorHash.Of(parameterName);
        animator?.SetFloat(parameterID, parameterValue);
    }

    public void UpdateValue(float newValue)
    {
        parameterValue = newValue;
        animator?.SetFloat(parameterID, newValue);
    }
}
