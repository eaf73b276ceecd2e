using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Actors;

public sealed partial class Ball
{
    /// <summary>Builds a new ball for multi-ball; the match start's ball builder or template when none is set.</summary>
    [NonSerialized] public Func<Transform?, GameObject>? cloneTemplate;

    private CoinMagnet? _coinMagnet;

    /// <summary>The coin magnet among the ball's descendants, or none.</summary>
    public CoinMagnet? CoinMagnet => _coinMagnet.IsAlive() ? _coinMagnet : _coinMagnet = GetComponentInChildren<CoinMagnet>(includeInactive: true);

    private Func<Transform?, GameObject>? BallSource(BeginMatch? begin)
    {
        if (begin is null) return null;
        if (begin.ballBuilder is not null) return begin.ballBuilder;
        var template = begin.ballTemplate;
        return template.IsSet ? parent => Foundation.Templates.Spawn(World, template, parent) : null;
    }

    private void PlayBallOutSound()
    {
        if (ballOutSound is not null) World.Services.TryGet<Content.ISoundEffects>()?.Play(ballOutSound);
    }

    public void SetCoinMagnetRadius(float radius, bool changeStart) => CoinMagnet?.SetRadius(radius, changeStart);

    /// <summary>
    /// Splits the ball: a new ball appears here with the same flight and bonus steps, heading for the other
    /// bar (or flying the other way when this one flies free). Bonuses in force reach it as it registers.
    /// </summary>
    public Ball? CloneAsOpposite()
    {
        var template = cloneTemplate ?? BallSource(ModalityManager.Of(World)?.GetComponentInChildren<BeginMatch>(includeInactive: true));
        if (template is null)
        {
            Foundation.DebugMessage.DevError($"{Name} has no template to clone itself from.");
            return null;
        }
        var parent = Transform.Parent;
        var position = Transform.Position;
        Ball? copy;
        // The copy takes this ball's place and size before its creation hooks run, so it registers (and
        // receives the bonuses in force) with the pose it will fly from.
        using (var batch = World.BeginAwakeBatch())
        {
            var root = template(parent);
            batch.Include(root);
            copy = root.GetComponentInChildren<Ball>(includeInactive: true);
            if (copy is not null)
            {
                copy.Transform.Position = position;
                copy.Transform.Rotation = 0f;
                copy.Transform.LocalScale = Transform.LocalScale;
                copy.cloneTemplate = template;
            }
        }
        if (copy is null) return null;

        copy._baseSpeed = _baseSpeed;
        copy.bouncingSpeed = bouncingSpeed;
        copy.horizontalMinSpeed = horizontalMinSpeed;
        copy.horizontalMaxSpeed = horizontalMaxSpeed;
        copy.currentOffsetScale = currentOffsetScale;
        copy.currentOffsetSpeed = currentOffsetSpeed;
        copy.StartBounceEffect(bouncingSpeedWeight);
        copy._speed = copy._baseSpeed * Math.Clamp(1f - copy.bouncingSpeedWeight, 0f, 1f) + copy.bouncingSpeed * copy.bouncingSpeedWeight;

        if (GetTarget() is ObstaclePalette palette && palette.GetOtherObstaclePalette() is { } other) copy.SetTarget(other);
        else copy._baseSpeed.X = -_baseSpeed.X;
        return copy;
    }
}
