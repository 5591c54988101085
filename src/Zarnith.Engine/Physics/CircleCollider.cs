namespace Zarnith.Engine.Physics;

/// <summary>A circle; the radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    internal override void BuildShapes(ShapeBuilder builder) => builder.AddCircle(Offset, Radius);

    internal override bool IsMirrorSymmetric => true;
}
