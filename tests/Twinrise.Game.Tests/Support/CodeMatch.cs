/*
 * Builds match objects straight from components, without loading a level. BuildManagers adds the
 * managers under a parent and hands BuildBars and BuildBall to BeginMatch as builders, so the bars
 * and the ball do not exist until a builder is called. A test can also call those two methods
 * directly for a smaller scene.
 */
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Match;

namespace Twinrise.Game.Tests.Support;

/// <summary>
/// The pieces of a match built in code for headless tests: the per-match managers (camera of half height 8),
/// bars at x = -4 and 4 and a ball on layer <see cref="BallLayer"/>, all at height 2.
/// </summary>
internal static class CodeMatch
{
    public const int BallLayer = 8;

    /// <summary>
    /// The lives argument sets hpMax while the component is being added, so a test can start a
    /// match with fewer lives than the usual 3.
    /// </summary>
    public static GameObject BuildManagers(Transform parent, int lives = 3)
    {
        var managers = parent.GameObject.CreateChild("Managers");
        managers.AddComponent<MatchTime>();
        managers.AddComponent<CoinsManager>();
        managers.AddComponent<InputController>();
        managers.AddComponent<LifePoints>(l => l.hpMax = lives);
        // The camera child comes before CameraManager, whose setup looks up the Camera component
        // on it.
        var camera = managers.CreateChild("Camera");
        camera.AddComponent<Camera>(c => c.OrthographicSize = 8f);
        managers.AddComponent<CameraManager>(m => m.cameraComponent = camera.GetComponent<Camera>());
        managers.AddComponent<PauseUtilities>();
        managers.AddComponent<BeginMatch>(b =>
        {
            b.barsBuilder = p => BuildBars(p!);
            b.ballBuilder = p => BuildBall(p!);
        });
        return managers;
    }

    public static GameObject BuildBars(Transform parent)
    {
        var bars = parent.GameObject.CreateChild("Bars");
        foreach (var x in new[] { -4f, 4f })
        {
            // The sign of x picks the name: -4 gives BarLeft and 4 gives BarRight.
            var bar = bars.CreateChild(x < 0 ? "BarLeft" : "BarRight");
            bar.Transform.Position = new Vector3(x, 2f, 0f);
            bar.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(0.3f, 2f));
            bar.AddComponent<ObstaclePalette>();
            bar.AddComponent<BarController>();
        }
        return bars;
    }

    public static GameObject BuildBall(Transform parent)
    {
        var ball = parent.GameObject.CreateChild("Ball");
        ball.Layer = BallLayer;
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
        ball.AddComponent<Ball>();
        return ball;
    }
}
