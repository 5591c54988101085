using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.Physics;

/// <summary>One contact point of a collision.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector2 point, Vector2 normal)
    {
        Point = point;
        Normal = normal;
    }

    public Vector2 Point { get; }

    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vector2 Normal { get; }
}

/// <summary>
/// A collision as seen by one of the two objects. The engine reuses the instance: it is valid only during the
/// call that receives it; copy what you keep.
/// </summary>
public sealed class Collision
{
    private ContactPoint _contact0;
    private ContactPoint _contact1;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider OwnCollider { get; private set; } = null!;

    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vector2 Normal { get; private set; }

    /// <summary>The receiver's velocity minus the other's, at the moment of impact.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index) => index switch
    {
        0 when ContactCount > 0 => _contact0,
        1 when ContactCount > 1 => _contact1,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    internal void Set(Collider own, Collider other, Vector2 normal, Vector2 relativeVelocity, int count, Vector2 p0, Vector2 p1)
    {
        OwnCollider = own;
        Collider = other;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        ContactCount = count;
        _contact0 = new ContactPoint(p0, normal);
        _contact1 = new ContactPoint(p1, normal);
    }
}
