using System.Numerics;

namespace Zarnith.Engine.Physics;

/// <summary>An axis-aligned box in its object's space (turned and scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    internal override void BuildShapes(ShapeBuilder builder) => builder.AddBox(Offset, Size);

    internal override bool IsMirrorSymmetric => true;
}
