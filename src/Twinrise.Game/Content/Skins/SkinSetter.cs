using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Skins;

/// <summary>Puts the skeleton's right-hand skin on a model that stands on the right half of the screen.</summary>
public sealed class SkinSetter : Component
{
    [Authored] public string skin = "";

    protected override void Start() => StartRoutine(CoSetSkin());

    private IEnumerator CoSetSkin()
    {
        yield return null;
        if (Transform.Position.X <= 0f || string.IsNullOrEmpty(skin)) yield break;
        var skeleton = GetComponent<SkeletonAnimation>() ?? GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        if (skeleton is null) yield break;
        skeleton.InitialSkin = skin;
        skeleton.Initialize(overwrite: true);
    }
}
