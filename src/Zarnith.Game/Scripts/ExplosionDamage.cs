using System.Numerics;
using Zarnith.Engine.Core;
using Zarnith.Engine.Physics;

namespace Zarnith;

/// <summary>Distance falloff shared by exploding projectiles and grenades.</summary>
public static class ExplosionDamage
{
    /// <summary>(1 - distance / radius) × full damage, rounded to the nearest integer with halves to even.</summary>
    public static int Falloff(float distance, float radius, int fullDamage) =>
        (int)Math.Round((1f - distance / radius) * fullDamage, MidpointRounding.ToEven);

    /// <summary>
    /// Casts from the centre toward the collider's object and measures to the first hit on that object; -1 when
    /// the ray finds it nowhere within the radius. Only distance counts: walls on the way do not shield.
    /// </summary>
    public static int AtCollider(PhysicsWorld physics, List<RaycastHit> hits, Vector2 centre, Collider target, float radius, int fullDamage)
    {
        var tp = target.GameObject.Transform.Position;
        var toward = new Vector2(tp.X, tp.Y) - centre;
        var dir = toward.LengthSquared() > 0f ? Vector2.Normalize(toward) : Vector2.UnitX;
        hits.Clear();
        physics.RaycastAll(centre, dir, radius, hits, Layers.Everything);
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider.GameObject != target.GameObject) continue;
            return Falloff(Vector2.Distance(centre, hits[i].Point), radius, fullDamage);
        }
        return -1;
    }
}
