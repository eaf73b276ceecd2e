using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Hud;

/// <summary>The "touch to play" hint: shown while the match waits for its first touch, gone once play starts.</summary>
public sealed class UIStartHint : PhaseBehaviour
{
    [Authored] public GameObject? hint;

    public UIStartHint() => runInPhases = Phase.PreMatch;

    protected override void Awake()
    {
        base.Awake();
        hint?.SetActive(Enabled && (ModalityManager.Of(World)?.CurrentPhase ?? Phase.None) == Phase.PreMatch);
    }

    protected override void OnEnable() => hint?.SetActive(true);

    protected override void OnDisable() => hint?.SetActive(false);
}
