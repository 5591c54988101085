using System.Numerics;

namespace Zarnith.Engine.Physics;

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A box with round ends fitting <see cref="Size"/>: for a vertical capsule the width is the diameter of the
/// ends. When the length is not more than the diameter it is a circle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction;

    public Vector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set => Set(ref _direction, value);
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        bool vertical = _direction == CapsuleDirection.Vertical;
        float diameter = vertical ? _size.X : _size.Y;
        float length = vertical ? _size.Y : _size.X;
        float radius = diameter / 2f;
        float straight = length - diameter;
        if (straight <= 0f)
        {
            builder.AddCircle(Offset, radius);
            return;
        }
        var axis = vertical ? new Vector2(0f, straight / 2f) : new Vector2(straight / 2f, 0f);
        builder.AddBox(Offset, vertical ? new Vector2(diameter, straight) : new Vector2(straight, diameter));
        builder.AddCircle(Offset + axis, radius);
        builder.AddCircle(Offset - axis, radius);
    }
}
