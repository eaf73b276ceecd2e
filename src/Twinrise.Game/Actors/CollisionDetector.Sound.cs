using Twinrise.Engine.Assets;
using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

public abstract partial class CollisionDetector
{
    /// <summary>What a hit plays; obstacles set it from the area's sounds.</summary>
    [Authored] public ScriptableSound? hitSound;

    // Altitude switch between the area's sound for an obstacle kind and its alternative.
    [Authored] public bool useSecondarySound;
    [Authored] public bool usingSecondarySound;
    [Authored] public MacroAreaSettings? areaSettings;
    [Authored] public ScriptableSound? primarySound;
    [Authored] public ScriptableSound? secondarySound;

    protected override void Start()
    {
        areaSettings = ModalityManager.Of(World)?.AreaSettings;
        useSecondarySound = false;
        usingSecondarySound = false;
    }

    protected override void Update() => SwitchSoundByAltitude();

    /// <summary>Above the area's switch altitude the alternative sound plays, below it the usual one.</summary>
    private void SwitchSoundByAltitude()
    {
        if (!useSecondarySound || areaSettings is null || !(areaSettings.AltitudeSwitchSfx > 0f)) return;
        var camera = ModalityManager.Of(World)?.cameraManager?.GetCameraTransform();
        if (camera is null) return;
        var height = camera.Position.Y;
        if (height < areaSettings.AltitudeSwitchSfx && usingSecondarySound)
        {
            hitSound = primarySound;
            usingSecondarySound = false;
        }
        else if (height >= areaSettings.AltitudeSwitchSfx && !usingSecondarySound)
        {
            hitSound = secondarySound;
            usingSecondarySound = true;
        }
    }

    /// <summary>Waits frame by frame for the level data, then for the area settings.</summary>
    protected static IEnumerator CoWaitForArea(ModalityManager? controller)
    {
        while (controller.IsAlive() && controller.LevelData is null) yield return null;
        while (controller.IsAlive() && controller.AreaSettings is null) yield return null;
    }

    /// <summary>Puts a kind's sound pair in place: the usual sound now, the alternative above the switch altitude.</summary>
    protected void SetSounds(ScriptableSound? primary, ScriptableSound? secondary)
    {
        primarySound = primary;
        secondarySound = secondary;
        hitSound = primary;
        usingSecondarySound = false;
        useSecondarySound = secondary is not null;
    }

    protected void PlayHitSound()
    {
        if (hitSound is not null) World.Services.TryGet<ISoundEffects>()?.Play(hitSound);
    }
}
