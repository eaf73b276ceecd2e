using Twinrise.Engine.Core;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Actors;

/// <summary>Multi-ball: builds a copy of a ball that flies on from where it is, towards the other bar.</summary>
internal static class BallCloner
{
    /// <summary>
    /// A new ball appears at the original with the same flight and bonus steps, heading for the other bar (or
    /// flying the other way when the original flies free). Bonuses in force reach it as it registers.
    /// </summary>
    public static Ball? CloneAsOpposite(Ball original)
    {
        var template = original.cloneTemplate ?? BallSource(original.World, ModalityManager.Of(original.World)?.GetComponentInChildren<BeginMatch>(includeInactive: true));
        if (template is null)
        {
            DebugMessage.DevError($"{original.Name} has no template to clone itself from.");
            return null;
        }
        var parent = original.Transform.Parent;
        var position = original.Transform.Position;
        Ball? copy;
        // The copy takes the original's place and size before its creation hooks run, so it registers (and
        // receives the bonuses in force) with the pose it will fly from.
        using (var batch = original.World.BeginAwakeBatch())
        {
            var root = template(parent);
            batch.Include(root);
            copy = root.GetComponentInChildren<Ball>(includeInactive: true);
            if (copy is not null)
            {
                copy.Transform.Position = position;
                copy.Transform.Rotation = 0f;
                copy.Transform.LocalScale = original.Transform.LocalScale;
                copy.cloneTemplate = template;
            }
        }
        if (copy is null) return null;

        copy.Flight.SetBaseSpeed(original.BaseSpeed);
        copy.bouncingSpeed = original.bouncingSpeed;
        copy.horizontalMinSpeed = original.horizontalMinSpeed;
        copy.horizontalMaxSpeed = original.horizontalMaxSpeed;
        copy.currentOffsetScale = original.currentOffsetScale;
        copy.currentOffsetSpeed = original.currentOffsetSpeed;
        copy.StartBounceEffect(original.bouncingSpeedWeight);
        copy.Flight.Blend();

        if (original.GetTarget() is ObstaclePalette palette && palette.GetOtherObstaclePalette() is { } other) copy.SetTarget(other);
        else copy.Flight.SetBaseSpeedX(-original.BaseSpeed.X);
        return copy;
    }

    /// <summary>The match start's ball builder, else its ball template.</summary>
    private static Func<Transform?, GameObject>? BallSource(World world, BeginMatch? begin)
    {
        if (begin is null) return null;
        if (begin.ballBuilder is not null) return begin.ballBuilder;
        var template = begin.ballTemplate;
        return template.IsSet ? parent => Templates.Spawn(world, template, parent) : null;
    }
}
