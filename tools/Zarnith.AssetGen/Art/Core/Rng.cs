namespace Zarnith.AssetGen.Art.Core;

/// <summary>Small xorshift generator: fixed seeds give the same art on every machine and runtime.</summary>
internal sealed class Rng(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>Integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    public float NextFloat() => (NextUInt() >> 8) / 16777216f;

    public bool Chance(float p) => NextFloat() < p;

    /// <summary>Hash of a grid position: stable texture noise without keeping generator state.</summary>
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed ^ (uint)x * 0x27d4eb2du ^ (uint)y * 0x165667b1u;
        h ^= h >> 15; h *= 0x85ebca6bu; h ^= h >> 13; h *= 0xc2b2ae35u; h ^= h >> 16;
        return h;
    }
}
