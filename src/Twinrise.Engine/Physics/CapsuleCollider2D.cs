using System.Numerics;

namespace Twinrise.Engine.Physics;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule fitted in a <see cref="Size"/> rectangle: for a vertical capsule the width is the diameter of
/// its round ends and the height its full length (a height below the width makes it a circle).
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    private protected override void BuildShape(WorldShape shape)
    {
        var scaled = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * AbsoluteScale();
        var vertical = _direction == CapsuleDirection2D.Vertical;
        var radius = (vertical ? scaled.X : scaled.Y) * 0.5f;
        var halfSpine = MathF.Max(0f, (vertical ? scaled.Y : scaled.X) * 0.5f - radius);
        var axis = vertical ? Transform.Up : Transform.Right;
        var center = WorldPoint(Offset);
        shape.SetCapsule(center - axis * halfSpine, center + axis * halfSpine, radius);
    }
}
