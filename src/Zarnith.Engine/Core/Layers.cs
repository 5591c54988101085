namespace Zarnith.Engine.Core;

/// <summary>Object layers (0..31). Physics queries skip <see cref="IgnoreRaycast"/> unless a mask names it.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Every layer, the ray-ignoring one included.</summary>
    public const int Everything = ~0;

    /// <summary>Every layer but the ray-ignoring one.</summary>
    public const int DefaultQueryMask = ~(1 << IgnoreRaycast);

    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}
