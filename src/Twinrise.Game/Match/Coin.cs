using Twinrise.Engine.Assets;
using System.Collections;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>A coin on the course: it counts towards the level's total once started and is taken by the ball's touch.</summary>
public sealed class Coin : CollisionDetector
{
    [Authored] public int value = 1;
    [Authored] public float speed = 3f;
    [Authored] public float acceleration = 0.1f;
    [Authored] public bool isExtra;
    [Authored] public BonusData? bonusData;

    /// <summary>Stops the coin's scripted movement when the magnet catches it.</summary>
    public event Action<Coin>? Caught;

    public override bool IsCollectible => true;

    protected override void Start()
    {
        base.Start();
        if (!isExtra) ModalityManager.Of(World)?.coinsManager?.ChangeTotalCoin(value, additive: true);
    }

    public override void HandleDeath(int damage)
    {
        var controller = ModalityManager.Of(World);
        if (bonusData is not null) controller?.Statistics.AddCollectedBonus(bonusData, isConsumable: false);
        controller?.coinsManager?.ChangeCoin(value, isExtra, additive: true);
        if (destroyParticleTemplate.IsSet) Foundation.EffectPool.SpawnAt(World, destroyParticleTemplate, Transform.Position, 0f);
        World.Destroy(GameObject);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");

    /// <summary>Homes in on the magnet until the ball takes the coin.</summary>
    public void FollowBall(Transform magnet) => StartRoutine(CoFollow(magnet));

    private IEnumerator CoFollow(Transform magnet)
    {
        Content.Movement.MovementBehaviour.RemoveFrom(GameObject);
        Caught?.Invoke(this);
        while (magnet.GameObject.IsAlive())
        {
            var position = Transform.Position;
            var goal = magnet.Position;
            var to = new Vector2(goal.X - position.X, goal.Y - position.Y);
            var step = speed * World.Clock.DeltaTime;
            var length = to.Length();
            var moved = length <= step || length == 0f ? new Vector2(goal.X, goal.Y) : new Vector2(position.X, position.Y) + to / length * step;
            Transform.Position = new Vector3(moved, position.Z);
            // Per frame, not per second: every pull routine on this coin speeds it up.
            speed += acceleration;
            yield return null;
        }
    }
}
