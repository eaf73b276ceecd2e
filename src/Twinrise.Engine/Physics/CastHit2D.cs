using System.Numerics;

namespace Twinrise.Engine.Physics;

/// <summary>One contact found by a cast.</summary>
/// <param name="Point">Where the cast shape touches the collider's surface.</param>
/// <param name="Normal">The collider's surface normal at the contact, pointing towards the cast shape (unit length).</param>
/// <param name="Distance">How far the cast travelled to the contact.</param>
/// <param name="Fraction">Distance divided by the cast's length (0 for zero-length and endless casts).</param>
/// <param name="Centroid">The centre of the cast circle at the contact.</param>
/// <param name="Collider">The collider hit.</param>
public readonly record struct CastHit2D(
    Vector2 Point, Vector2 Normal, float Distance, float Fraction, Vector2 Centroid, Collider2D Collider);

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="Physics2D.QueriesHitTriggers"/> says.</summary>
    UseDefault,
    Include,
    Ignore,
}
