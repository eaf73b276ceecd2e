using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Boss;

/// <summary>Keeps a projectile invisible (scale 0) until it has risen to a given height; started by an animation event "Init" with the height as its number.</summary>
public sealed class CursatronBullet : Component, IAnimationEventReceiver
{
    [Authored] public System.Numerics.Vector3 startScale;
    private float _height;
    private bool _holding;

    public void Init(float h)
    {
        startScale = Transform.LocalScale;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        _height = h;
        _holding = true;
        Hold();
    }

    public bool IsHidden => _holding;

    protected override void Update() => Hold();

    private void Hold()
    {
        if (!_holding) return;
        if (Transform.Position.Y < _height)
        {
            Transform.LocalScale = System.Numerics.Vector3.Zero;
            return;
        }
        Transform.LocalScale = startScale;
        _holding = false;
    }

    public void OnAnimationEvent(in AnimationEvent animationEvent)
    {
        if (animationEvent.Name == "Init") Init(animationEvent.Number);
    }
}
