using System.Numerics;
using BenchmarkDotNet.Attributes;
using Twinrise.Engine.Timing;
using Twinrise.Engine;
using Twinrise.Engine.Core;
using Twinrise.Engine.Tweening;

namespace Twinrise.Bench;

/// <summary>
/// One frame of 1,000 running tweens of mixed kinds (position, rotation, scale, float, punch) on 250
/// objects. The tweens loop for ever, so every frame does the same work. The frame is a whole world step
/// with nothing else in it, so the figure includes the frame loop's own small cost.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TweenBenchmarks
{
    private const int Tweens = 1000;
    private FixedStepDriver _driver = null!;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        _driver = new FixedStepDriver(world);
        var system = TweenSystem.Of(world);
        system.DefaultEase = Ease.OutQuad;
        for (var i = 0; i < Tweens / 4; i++)
        {
            var t = world.CreateObject($"tweened {i}").Transform;
            t.TweenLocalPosition(new Vector3(i % 9, i * 0.5f, 0), 2f).SetLoops(-1, LoopType.Yoyo);
            t.TweenLocalRotation(180, 3f).SetLoops(-1).SetEase(Ease.Linear);
            if (i % 2 == 0) t.TweenScale(1.5f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            else t.PunchScale(Vector3.One * 0.3f, 0.7f).SetLoops(-1);
            system.To(() => _sink, v => _sink = v, 100f, 1.5f).SetLoops(-1).SetEase(Ease.OutBounce);
        }
        _driver.Step(2);
    }

    [Benchmark]
    public void AdvanceOneFrame() => _driver.Step();
}
