/*
 * Measures one step of a world whose contents stay the same from frame to frame. Setup fills the
 * world and steps it past the start-up frames, then the benchmark steps that same world again and
 * again, so state carries over between invocations. Objects and routines must not end, or later
 * measurements would cover less work.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Routines;

namespace Twinrise.Bench.Engine;

/// <summary>One steady-state frame: 10,000 objects with a per-frame component and 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World _world = null!;
    private FixedStepDriver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        _driver = new FixedStepDriver(_world);
        for (var i = 0; i < 10_000; i++) _world.CreateObject($"mover{i}").AddComponent<Mover>();
        var hosts = _world.CreateObject("routines");
        for (var i = 0; i < 1_000; i++)
        {
            var host = hosts.CreateChild($"host{i}").AddComponent<RoutineHost>();
            // Even hosts resume every frame and odd ones wait, giving 500 routines of each kind.
            host.StartRoutine(i % 2 == 0 ? host.EveryFrame() : host.EveryHalfSecond());
        }
        _driver.Step(120); // settle lists and JIT
    }

    [Benchmark]
    public void SteadyFrame() => _driver.Step();

    private sealed class Mover : Component
    {
        private float _phase;

        protected internal override void Update()
        {
            _phase += World.Clock.DeltaTime;
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(_phase);
            Transform.LocalPosition = p;
        }
    }

    private sealed class RoutineHost : Component
    {
        /// <summary>
        /// One instance serves every waiting routine, so the yield itself allocates nothing that
        /// would show in the memory figures.
        /// </summary>
        private static readonly WaitSeconds HalfSecond = new(0.5f);
        public int Ticks;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator EveryHalfSecond()
        {
            while (true)
            {
                Ticks++;
                yield return HalfSecond;
            }
        }
    }
}
