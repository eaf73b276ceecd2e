namespace Twinrise.Engine.Physics;

/// <summary>A circle; its world radius is <see cref="Radius"/> times the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>The radius in world units as the queries see it.</summary>
    public float WorldRadius
    {
        get { var scale = AbsoluteScale(); return _radius * MathF.Max(scale.X, scale.Y); }
    }

    private protected override void BuildShape(WorldShape shape) => shape.SetCircle(WorldPoint(Offset), WorldRadius);
}
