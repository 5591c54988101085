using System.Numerics;

namespace Zarnith.Engine.Physics;

/// <summary>Where a ray or a circle cast met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider Collider { get; }

    /// <summary>The point on the collider's surface (for a cast that starts inside, the origin).</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider toward the caster.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the ray (or the circle's centre) travelled, in world units.</summary>
    public float Distance { get; }

    /// <summary><see cref="Distance"/> as a share of the cast's length.</summary>
    public float Fraction { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
