using System.Collections;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Routines;
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>What the match does to both bars at once: takes them from the player and gives them back, and scales them.</summary>
internal sealed class BarPair(ModalityManager controller, MatchPhaseSwitch phases)
{
    private Routine? _scaling;

    /// <summary>
    /// The bars stay solid, visible and bouncy (their colliders, renderers and palettes are left alone), and
    /// given back they follow the phase again.
    /// </summary>
    public void SetSteerable(bool on)
    {
        foreach (var bar in controller.palettes)
        {
            if (!bar.IsAlive()) continue;
            foreach (var component in bar.GameObject.Components)
            {
                if (component is Collider2D or Renderer or CollisionDetector) continue;
                component.Enabled = on && (component is not PhaseBehaviour gated || phases.RunsNow(gated));
            }
        }
    }

    /// <summary>Scales both bars once per match, a second after the first call.</summary>
    public void ScaleOnce(int scaleVariation)
    {
        if (_scaling is not null) return;
        _scaling = controller.StartRoutine(CoScale(scaleVariation));
    }

    private IEnumerator CoScale(int scaleVariation)
    {
        yield return new WaitSeconds(1f);
        controller.BarLeft?.SetScaleVariation(scaleVariation);
        controller.BarRight?.SetScaleVariation(scaleVariation);
    }
}
