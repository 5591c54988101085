namespace Zarnith.Engine.Core;

/// <summary>Uniform random numbers: ints from [min, max), floats from [min, max].</summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>An int from [min, max); returns min when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0, 1); stretching by 2^53/(2^53-1) reaches 1 exactly.
        double u = Math.Min(1.0, _random.NextDouble() * (9007199254740992.0 / 9007199254740991.0));
        return (float)(min + (max - min) * u);
    }

    /// <summary>A float from [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
