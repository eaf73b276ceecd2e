using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Routines;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// What the player sees and hears when a charge reaches the boss: after the charge's flight the hit sound, and
/// for the main boss its fans, shaking and bouncing parts, an explosion on its hull, a camera shake and, on its
/// last hit point of a phase, smoke; then one of its phrases.
/// </summary>
internal sealed class CursatronHitFeedback(Cursatron boss)
{
    public IEnumerator CoHit()
    {
        var world = boss.World;
        yield return new WaitSeconds(boss.damageFeedbackDelay);
        boss.PlaySound(boss.damageSound);
        if (boss.isMainBoss)
        {
            Cursatron.Trigger(boss.propellerAnimators, "damage");
            Cursatron.Trigger(boss.innerFansAnimators, "damage");
            Cursatron.Trigger(boss.engineFansAnimators, "damage");
            foreach (var piece in boss.piecesToShakeAtDamage)
                if (piece.IsAlive()) piece.Shake();
            foreach (var piece in boss.piecesToBounceAtDamage)
                if (piece.IsAlive()) piece.Bounce();
            var points = boss.damageExplosionPoints;
            if (points.Count > 0)
            {
                var point = points[world.Random.Range(0, points.Count)];
                var effect = boss.Explode(Vector3.Zero, world.Random.Range(0.5f, 0.9f), point);
                if (effect is not null) effect.Transform.LocalPosition = new Vector3(world.Random.Range(0f, 1f) * 0.1f, 0f, 0f);
            }
            boss.cameraManager?.Shake();
            if (boss.Hp == 1) StartSmoke();
        }
        DebugLog.Log(Cursatron.LogTag + "Boss hit");
        yield return null;
        if (boss.damagePhrases.Count > 0) boss.PlaySound(boss.damagePhrases[world.Random.Range(0, boss.damagePhrases.Count)]);
    }

    /// <summary>The boss smokes more with every phase: its share of the smoke emitters for the phases fought so far.</summary>
    private void StartSmoke()
    {
        var smoke = boss.smokeVfx;
        var count = boss.PhaseShare(smoke.Count);
        for (var i = 0; i < count && i < smoke.Count; i++)
            if (smoke[i].IsAlive()) smoke[i].Play();
    }
}
