/*
 * Keeps one 32-bit mask per layer, where bit b of entry a says whether layers a and b collide, and
 * copies the masks onto fixtures as the library's collision filter.
 */
using nkast.Aether.Physics2D.Dynamics;

namespace Zarnith.Engine.Physics;

/// <summary>Which object layers collide with which (all pairs by default). Kept symmetric.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly int[] _masks = new int[32];

    internal LayerCollisionMatrix() => Array.Fill(_masks, ~0);

    /// <summary>Raised after a change, so existing colliders pick it up.</summary>
    internal event Action? Changed;

    public bool Collide(int layerA, int layerB) => (_masks[Check(layerA)] & (1 << Check(layerB))) != 0;

    public void SetCollide(int layerA, int layerB, bool collide)
    {
        Check(layerA);
        Check(layerB);
        if (Collide(layerA, layerB) == collide) return;
        if (collide)
        {
            // Both entries change together, so Collide(a, b) equals Collide(b, a): joining layers
            // 2 and 5 sets bit 5 of entry 2 and bit 2 of entry 5.
            _masks[layerA] |= 1 << layerB;
            _masks[layerB] |= 1 << layerA;
        }
        else
        {
            _masks[layerA] &= ~(1 << layerB);
            _masks[layerB] &= ~(1 << layerA);
        }
        Changed?.Invoke();
    }

    internal void ApplyTo(Fixture fixture, int layer)
    {
        // Check runs before the mask is read, so a layer outside 0 to 31 throws its own message.
        fixture.CollisionCategories = (Category)(1 << Check(layer));
        fixture.CollidesWith = (Category)_masks[layer];
    }

    private static int Check(int layer) =>
        layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
}
