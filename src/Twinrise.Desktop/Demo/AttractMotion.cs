using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Foundation;
using Twinrise.Engine.Numerics;

namespace Twinrise.Desktop.Demo;

/// <summary>The attract ball: flies from bar to bar at a steady speed, rising and falling, with a burst at every hit.</summary>
internal sealed class AttractBall : Component
{
    public const float Reach = 3.05f;
    public const float HorizontalSpeed = 4.2f;

    private float _x;
    private float _direction = 1f;

    public ParticleEmitter? HitBurst { get; set; }

    protected override void Update()
    {
        var time = (float)World.Clock.Time;
        _x += _direction * HorizontalSpeed * World.Clock.DeltaTime;
        if (MathF.Abs(_x) >= Reach)
        {
            _x = MathF.Sign(_x) * Reach;
            _direction = -_direction;
            if (HitBurst is not null)
            {
                HitBurst.Transform.Position = new Vector3(_x + MathF.Sign(_x) * 0.3f, Transform.Position.Y, 0f);
                HitBurst.Emit(14);
            }
        }
        var y = -0.5f + 2.2f * MathF.Sin(time * 0.9f) + 0.5f * MathF.Sin(time * 2.3f);
        Transform.Position = new Vector3(_x, y, 0f);
        Transform.Rotation = -_x * 40f;
    }
}

/// <summary>A bar that follows the ball's height with a little lag, as a player's finger would.</summary>
internal sealed class AttractBar : Component
{
    public Transform? Ball { get; set; }

    protected override void Update()
    {
        if (Ball is null) return;
        var position = Transform.Position;
        var target = Math.Clamp(Ball.Position.Y, -5.5f, 5.5f);
        Transform.Position = position with { Y = position.Y + (target - position.Y) * 0.12f };
    }
}

/// <summary>Coins turn on their axis; other pieces breathe gently.</summary>
internal sealed class AttractSpin : Component
{
    public float Phase { get; set; }
    public bool Turn { get; set; } = true;

    protected override void Update()
    {
        var time = (float)World.Clock.Time + Phase;
        Transform.LocalScale = Turn
            ? new Vector3(MathF.Max(0.15f, MathF.Abs(MathF.Cos(time * 2.4f))), 1f, 1f)
            : new Vector3(1f + 0.06f * MathF.Sin(time * 3f));
    }
}

/// <summary>
/// A ring under every finger on the screen, so a click, a touch or a key finger shows where the game felt it.
/// Rings are kept in a small pool and follow their fingers.
/// </summary>
internal sealed class AttractTouchRings : Component
{
    private readonly List<SpriteRenderer> _rings = [];

    public Camera? Camera { get; set; }

    protected override void LateUpdate()
    {
        if (Camera is null) return;
        var touches = World.Input.Touches;
        var shown = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase is Engine.Input.TouchPhase.Ended or Engine.Input.TouchPhase.Canceled) continue;
            var ring = Ring(shown++);
            ring.GameObject.SetActive(true);
            ring.Transform.Position = new Vector3(Camera.ScreenToWorld(touch.Position), 0f);
            var pulse = 1f + 0.08f * MathF.Sin((float)World.Clock.Time * 12f);
            ring.Transform.LocalScale = new Vector3(1.1f * pulse);
        }
        for (var i = shown; i < _rings.Count; i++) _rings[i].GameObject.SetActive(false);
    }

    private SpriteRenderer Ring(int index)
    {
        while (_rings.Count <= index)
        {
            var ring = World.CreateObject("touch ring").AddComponent<SpriteRenderer>();
            ring.SpriteName = "attract/ring";
            ring.SortingLayer = SortingLayer.Foreground;
            ring.OrderInLayer = 100;
            ring.Color = Color.FromHex("#FFF7E8");
            _rings.Add(ring);
        }
        return _rings[index];
    }
}
