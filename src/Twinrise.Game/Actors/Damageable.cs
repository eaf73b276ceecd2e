using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Actors;

public interface IDamageable
{
    void Damage(int damage);
    void LifeCheck(int damage);
    void HandleDamage(int damage);
    void HandleDeath(int damage);
}

public interface IHealthRecovery
{
    void ResetHealth();
    void RecoverHp(int hp);
}

/// <summary>
/// Hit points that turn damage into a damaged or a death event. An object with <see cref="hpMax"/> of 0 or
/// less never takes damage, and a dead one takes no more.
/// </summary>
public abstract class DamageableBehaviour : Component, IDamageable
{
    [Authored] public int hpMax = 1;
    protected int healthPoints;

    public int Hp => healthPoints;

    protected override void Awake() => healthPoints = hpMax;

    public abstract void HandleDamage(int damage);

    public abstract void HandleDeath(int damage);

    public virtual void Damage(int damage)
    {
        if (healthPoints <= 0) return;
        healthPoints -= damage;
        LifeCheck(damage);
    }

    /// <summary>Raises the death or the damage event for the current hit points, without changing them.</summary>
    public void LifeCheck(int damage)
    {
        if (healthPoints <= 0) HandleDeath(damage);
        else HandleDamage(damage);
    }

    public float GetHpPercentage() => healthPoints / (float)hpMax;
}
