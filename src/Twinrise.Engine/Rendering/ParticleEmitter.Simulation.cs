/*
 * Advances, spawns and draws the emitter's particles, which fill the first _count slots of the
 * pool. Each Simulate step ages the living ones first; then EmitOverTime works out how many are
 * due from rate, travel and bursts, and passes that number through Thinned before calling Spawn.
 * Positions and velocities stay in the simulation space: for Local, TryGetBounds and Draw apply
 * the object's matrix, while for World they take positions as stored.
 */
using System.Numerics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Rendering;

public sealed partial class ParticleEmitter
{
    void IRenderSimulation.Simulate(float deltaTime)
    {
        // A stopped emitter passes this test, so its live particles still move and die out; a
        // pause freezes them.
        if (_state == PlayState.Paused || deltaTime <= 0f) return;
        AgeParticles(deltaTime);
        if (_state == PlayState.Playing && _emitting) EmitOverTime(deltaTime);
        // Stored last, because EmitOverTime measures travel from the position of the step before.
        _lastEmitterPosition = WorldPosition;
    }

    private void AgeParticles(float dt)
    {
        // Clamped at 0 so a long step halts a particle instead of reversing it: Drag 2 over 0.1 s
        // keeps 0.8 of the speed, over 1 s none.
        var slow = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order inside the pool does not matter: swap the last particle in.
                _particles[i] = _particles[--_count];
                // The index stays put, since the particle just swapped in has not been aged in
                // this step.
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * slow;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void EmitOverTime(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // Only the time past the delay counts: with 0.05 s left, a step of 0.08 s leaves 0.03
            // s for emission.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var origin = EmissionOrigin();

        // Fractions carry over to later steps: a rate of 10 over 0.25 s adds 2.5, so 2 are due and
        // 0.5 stays.
        _rateCarry += (double)EmissionRate * dt;
        if (RateOverDistance > 0f && _distanceArmed) _distanceCarry += (double)RateOverDistance * Vector2.Distance(WorldPosition, _lastEmitterPosition);
        _distanceArmed = true;
        var due = (int)Math.Floor(_rateCarry) + (int)Math.Floor(_distanceCarry);
        _rateCarry -= Math.Floor(_rateCarry);
        _distanceCarry -= Math.Floor(_distanceCarry);

        // Walk the cycle timeline from the old time to the new one, firing bursts met on the way and wrapping loops.
        var from = _cycleTime;
        var to = _cycleTime + dt;
        // The lower limit keeps the loop below finite when Duration is 0 or less, because each
        // wrap must shrink the remaining time.
        var duration = MathF.Max(Duration, 1e-4f);
        while (true)
        {
            var segmentEnd = MathF.Min(to, duration);
            due += BurstCountIn(from, segmentEnd);
            if (to < duration)
            {
                _cycleTime = to;
                break;
            }
            if (!Looping)
            {
                _cycleTime = duration;
                _emitting = false;
                break;
            }
            // With a duration of 5, a step from 4.9 to 5.1 checks bursts in [4.9, 5) and then in
            // [0, 0.1).
            to -= duration;
            from = 0f;
            if (to == 0f)
            {
                _cycleTime = 0f;
                break;
            }
        }
        due = Thinned(due);
        for (var n = 0; n < due; n++) Spawn(origin);
    }

    /// <summary>Particles of the bursts whose time lies in [from, to): consecutive frames split the cycle without gaps or overlaps.</summary>
    private int BurstCountIn(float from, float to)
    {
        var total = 0;
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            for (var c = 0; c < cycles; c++)
            {
                // Time 1 with 3 cycles and interval 0.5 fires at 1, 1.5 and 2; times at or past
                // the cycle's end are not reached.
                var at = burst.Time + c * burst.Interval;
                if (at >= from && at < to) total += burst.Count;
            }
        }
        return total;
    }

    private Vector2 EmissionOrigin() => SimulationSpace == ParticleSpace.World ? WorldPosition : Vector2.Zero;

    private void Spawn(Vector2 origin)
    {
        if (_count >= _particles.Length) return;
        var spread = SpreadAngle * 0.5f;
        // Angles run from the x axis, so 90 is up, and a spread of 30 gives 75 to 105. The
        // object's rotation is added only in World space; in Local space the matrix turns the path
        // at drawing.
        var angle = (SimulationSpace == ParticleSpace.World ? Transform.Rotation : 0f) + 90f + _random.Range(-spread, spread);
        var (sin, cos) = MathF.SinCos(angle * GameMath.Deg2Rad);
        var direction = new Vector2(cos, sin);
        var offset = Vector2.Zero;
        if (ShapeRadius > 0f)
        {
            var (os, oc) = MathF.SinCos(_random.Range(0f, 360f) * GameMath.Deg2Rad);
            // The square root spreads points evenly over the disc: a quarter of its area lies
            // within half the radius, and a draw of 0.25 gives exactly that half.
            offset = new Vector2(oc, os) * ShapeRadius * MathF.Sqrt(_random.Value);
        }
        // The initialisers draw random numbers in the order written, so reordering them changes
        // what a fixed seed produces.
        _particles[_count++] = new Particle
        {
            Position = origin + offset,
            Velocity = direction * StartSpeed.Sample(_random),
            Age = 0f,
            Lifetime = StartLifetime.Sample(_random),
            StartSize = StartSize.Sample(_random),
            Rotation = StartRotation.Sample(_random),
            AngularVelocity = AngularVelocity.Sample(_random),
            StartColor = StartColor.Sample(_random),
        };
    }

    public override bool TryGetBounds(out RenderBounds bounds)
    {
        bounds = default;
        if (_count == 0) return false;
        var world = Transform.LocalToWorld;
        var local = SimulationSpace == ParticleSpace.Local;
        var margin = 0f;
        for (var i = 0; i < _count; i++)
        {
            var position = local ? Vector2.Transform(_particles[i].Position, world) : _particles[i].Position;
            bounds = i == 0 ? RenderBounds.FromPoint(position) : bounds.Encapsulate(position);
            margin = MathF.Max(margin, _particles[i].StartSize);
        }
        bounds = bounds.Expanded(margin * ScaleOf(local, world));
        return true;
    }

    protected internal override void Draw(IDrawList drawList)
    {
        var world = Transform.LocalToWorld;
        var local = SimulationSpace == ParticleSpace.Local;
        var scale = ScaleOf(local, world);
        // Particle angles do not pass through the matrix, so Local space needs the object's
        // rotation added separately.
        var rotation = local ? Transform.Rotation : 0f;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.NormalizedAge;
            var size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f) * scale;
            var color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
            var position = local ? Vector2.Transform(p.Position, world) : p.Position;
            _instances[i] = new ParticleInstance(position, size, p.Rotation + rotation, color);
        }
        drawList.DrawParticles(_instances.AsSpan(0, _count), new ParticleStyle(Shape, Sprite?.Name, Blend));
    }

    private static float ScaleOf(bool local, in Matrix3x2 world) =>
        local ? MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length()) : 1f;
}
